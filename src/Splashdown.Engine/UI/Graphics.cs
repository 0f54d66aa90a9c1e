// The visible widgets: Text and Image. They hold what to draw; the backend's painter draws them in the
// rectangle their layout gives. No drawing library here.
using Splashdown.Engine.Core;
using Splashdown.Engine.Rendering;

namespace Splashdown.Engine.UI;

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Something drawn in a UI rectangle, tinted by its colour, its selectable's state and the canvas groups above it.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointer hits on this graphic reach the widget under it.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The tint a selectable applies for its state (normal, hover, pressed, disabled).</summary>
    public Color StateTint { get; internal set; } = Color.White;

    public RectTransform? RectTransform => GetComponent<RectTransform>();
}

public sealed class Text : Graphic
{
    int fontSize = 24;

    public Text() => RaycastTarget = false;

    public string Value { get; set; } = "";

    /// <summary>Pixel height of the type, kept within 6..200.</summary>
    public int FontSize
    {
        get => fontSize;
        set => fontSize = Math.Clamp(value, 6, 200);
    }

    public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;
}

public sealed class Image : Graphic
{
    float fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>How much of the image shows when filled, kept within 0..1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Radial fills turn clockwise from the top when true.</summary>
    public bool FillClockwise { get; set; } = true;
}

/// <summary>Fades and locks a whole branch of the UI: its alpha multiplies every graphic below it.</summary>
public sealed class CanvasGroup : Component
{
    float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;
}
