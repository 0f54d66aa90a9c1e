// Two components with one short name, so the ambiguous-name rule has something to catch.
using Splashdown.Engine.Core;

#pragma warning disable IDE0130 // the two namespaces are the point of this file

namespace Splashdown.Engine.Tests.Content.Left
{
    public sealed class FxTwin : Component;
}

namespace Splashdown.Engine.Tests.Content.Right
{
    public sealed class FxTwin : Component;
}
