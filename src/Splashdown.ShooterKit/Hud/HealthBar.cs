// A health bar widget: shows the health of the character it is pointed at. HUD code clones a template
// of it and points each clone at a character through Target; the bar never moves itself.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Rendering;
using Splashdown.Engine.UI;

namespace Splashdown.ShooterKit;

public sealed class HealthBar : Component
{
    /// <summary>The character whose health is shown; may be set at any time, also after cloning.</summary>
    public SceneObject? Target;

    /// <summary>The filled image that shrinks with health (horizontal fill).</summary>
    public Image? Fill;

    public Color Full = new(0.3f, 0.85f, 0.35f);
    public Color Low = new(0.95f, 0.25f, 0.2f);

    SceneObject? boundTarget;
    CharacterHealth? health;

    /// <summary>The health of <see cref="Target"/> as last shown, 0..1.</summary>
    public float Shown { get; private set; }

    /// <summary>The target's health component, or null when it has none.</summary>
    public CharacterHealth? TargetHealth
    {
        get
        {
            if (!ReferenceEquals(boundTarget, Target))
            {
                boundTarget = Target;
                health = Target != null && !Target.IsDestroyed ? WeaponUser.HealthOf(Target) : null;
            }
            return health;
        }
    }

    protected override void OnLateFrame() => Refresh();

    /// <summary>Reads the target's health into the fill now.</summary>
    public void Refresh()
    {
        var h = TargetHealth;
        float f = h == null || h.IsDestroyed || Target == null || Target.IsDestroyed ? 0 : Math.Clamp(h.Fraction, 0, 1);
        Shown = f;
        if (Fill == null) return;
        Fill.FillAmount = f;
        Fill.Color = new Color(Low.R + (Full.R - Low.R) * f, Low.G + (Full.G - Low.G) * f, Low.B + (Full.B - Low.B) * f, Full.A);
    }

    /// <summary>A bar widget (backing panel and fill) under <paramref name="parent"/>, sized in pixels.</summary>
    public static HealthBar Create(Component parent, Vector2 size, string name = "HealthBar")
    {
        var back = UIBuilder.Child(parent, name, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var bg = back.SceneObject.AddComponent<Image>();
        bg.Color = new Color(0.05f, 0.05f, 0.08f, 0.7f);
        bg.RaycastTarget = false;
        var fillRt = UIBuilder.Child(back, "Fill", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        fillRt.Stretch(2);
        var fill = fillRt.SceneObject.AddComponent<Image>();
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        var bar = back.SceneObject.AddComponent<HealthBar>();
        bar.Fill = fill;
        bar.Refresh();
        return bar;
    }
}
