// Base of components that build bulky geometry (a slide, an arena's walls) from a few authored fields.
// The loader calls Generate once, after every field of the file is set; clones copy the result rather
// than generating again. A generator must not look outside its own object.
using Splashdown.Engine.Core;

namespace Splashdown.Engine.Content;

public abstract class Generator : Component
{
    /// <summary>Builds the generated parts. Throwing reports a content error naming this component.</summary>
    public abstract void Generate();

    /// <summary>A new child of this object; use it rather than creating roots, which would land in the wrong scene.</summary>
    protected SceneObject CreatePart(string name)
    {
        var part = new SceneObject(name, null);
        part.Transform.SetParent(Transform, keepWorld: false);
        return part;
    }
}
