// Marks an object the AI may hide behind. Low cover is crouched behind and shot over; high cover is
// stood beside and stepped out of. Holds no decisions: the brain picks spots.
using Splashdown.Engine.Core;

namespace Splashdown.ShooterKit;

public sealed class CoverSpot : Component
{
    static readonly List<CoverSpot> live = [];

    /// <summary>Crouch behind it (true) or stand beside it (false).</summary>
    public bool Low = true;

    /// <summary>Half its footprint across, so a hider stands just clear of it.</summary>
    public float HalfDepth = 0.5f;

    /// <summary>The brain that holds it; one hider per spot.</summary>
    public EnemyBrain? TakenBy { get; internal set; }

    public static IReadOnlyList<CoverSpot> All => live;

    protected override void OnEnabled()
    {
        if (!live.Contains(this)) live.Add(this);
    }

    protected override void OnDisabled() => Release();

    protected override void OnDestroyed() => Release();

    void Release()
    {
        live.Remove(this);
        TakenBy = null;
    }
}
