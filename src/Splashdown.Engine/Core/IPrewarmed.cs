// A component that builds ahead what its object's first switch-on would otherwise build in the middle of
// play. A pool calls it on each clone it makes ahead, before the clone is ever switched on.
namespace Splashdown.Engine.Core;

public interface IPrewarmed
{
    /// <summary>Once, on a switched-off clone a pool made ahead; no other callback of the clone has run.</summary>
    void Prewarmed();
}
