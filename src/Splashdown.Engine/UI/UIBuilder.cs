// Builds the standard widgets in code with the game's palette: canvases, panels, labels, buttons,
// sliders, toggles and text fields. Screens built by hand and the Showroom use it; it only composes
// components and sets their layout, it draws nothing.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Rendering;

namespace Splashdown.Engine.UI;

/// <summary>The one UI palette: bright, warm, readable.</summary>
public static class UIPalette
{
    public static readonly Color Ink = new(0.1f, 0.16f, 0.27f);
    public static readonly Color Paper = new(1f, 0.99f, 0.96f);
    /// <summary>
    /// An alpha of 0.92 lets a little of what lies behind the panel show through.
    /// </summary>
    public static readonly Color Panel = new(1f, 1f, 1f, 0.92f);
    public static readonly Color Sea = new(0.09f, 0.62f, 0.78f);
    public static readonly Color Sun = new(1f, 0.62f, 0.16f);
    public static readonly Color Coral = new(0.96f, 0.36f, 0.36f);
    public static readonly Color Palm = new(0.3f, 0.72f, 0.35f);
    public static readonly Color Sand = new(0.98f, 0.9f, 0.7f);
    public static readonly Color Shade = new(0.86f, 0.89f, 0.93f);
}

public static class UIBuilder
{
    public const int BodySize = 22;
    public const int TitleSize = 40;

    public static Canvas CreateCanvas(string name = "Canvas", int sortOrder = 0)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<RectTransform>().Stretch();
        var c = obj.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>A child object with a layout of <paramref name="size"/> anchored at <paramref name="anchor"/> of its parent, pivot there too.</summary>
    public static RectTransform Child(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name);
        // The parent is set before the layout, and without keeping the world pose, so the
        // rectangle is measured from the parent from the start.
        obj.Transform.SetParent(parent.Transform, keepWorld: false);
        // The anchor serves as minimum, maximum and pivot. With (1, 0.5) the child's right middle
        // sits on the parent's right middle, moved by position.
        return obj.AddComponent<RectTransform>().Set(anchor, anchor, anchor, position, size);
    }

    public static Image Panel(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, int radius = 18)
    {
        var rt = Child(parent, name, anchor, position, size);
        var img = rt.SceneObject.AddComponent<Image>();
        img.Sprite = SpriteFactory.RoundedPanel(radius);
        // Sliced drawing keeps the corners at their radius while the middle stretches, so one
        // sprite suits panels of different sizes.
        img.Type = ImageType.Sliced;
        img.Color = color;
        return img;
    }

    /// <summary>
    /// The label fills its parent, so align places the text within the parent's whole area. Toggle
    /// and InputField replace this layout afterwards.
    /// </summary>
    public static Text Label(Component parent, string name, string text, int size, TextAlign align, Color color)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, keepWorld: false);
        obj.AddComponent<RectTransform>().Stretch();
        var t = obj.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Alignment = align;
        t.Color = color;
        return t;
    }

    /// <summary>A rounded button with a centred label in a child named "Text".</summary>
    public static Button Button(Component parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var img = Panel(parent, name, anchor, position, size, color, 16);
        var b = img.SceneObject.AddComponent<Button>();
        b.TargetGraphic = img;
        // The label fills the button, so the middle alignment centres it; its size is 22 + 2 = 24.
        Label(img, "Text", label, BodySize + 2, TextAlign.MiddleCenter, UIPalette.Paper);
        return b;
    }

    /// <summary>A horizontal slider: a track, a fill from the left and a round handle.</summary>
    public static Slider Slider(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float min, float max, float value)
    {
        var track = Panel(parent, name, anchor, position, size, UIPalette.Shade, (int)(size.Y / 2));
        var fill = Panel(track, "Fill", Vector2.Zero, Vector2.Zero, Vector2.Zero, UIPalette.Sea, (int)(size.Y / 2));
        fill.RectTransform!.AnchorMax = new(0, 1);
        fill.RectTransform.OffsetMin = Vector2.Zero;
        fill.RectTransform.OffsetMax = Vector2.Zero;
        fill.RaycastTarget = false;
        var knob = Child(track, "Handle", new(0, 0.5f), Vector2.Zero, new(size.Y * 1.6f, size.Y * 1.6f));
        var knobImg = knob.SceneObject.AddComponent<Image>();
        knobImg.Sprite = SpriteFactory.Circle(64);
        // Dark on the light panels every slider sits on, so the knob reads at a glance.
        knobImg.Color = UIPalette.Ink;
        var s = track.SceneObject.AddComponent<Slider>();
        s.TargetGraphic = knobImg;
        s.FillRect = fill.RectTransform;
        s.HandleRect = knob;
        s.MinValue = min;
        s.MaxValue = max;
        s.SetValueWithoutNotify(value);
        return s;
    }

    public static Toggle Toggle(Component parent, string name, string label, Vector2 anchor, Vector2 position, bool isOn)
    {
        var box = Panel(parent, name, anchor, position, new(44, 44), UIPalette.Shade, 10);
        // A 36 mark centred in the 44 box leaves 4 free on each side.
        var check = Child(box, "Checkmark", new(0.5f, 0.5f), Vector2.Zero, new(36, 36)).SceneObject.AddComponent<Image>();
        check.Sprite = SpriteFactory.CheckIcon();
        check.Color = UIPalette.Palm;
        check.RaycastTarget = false;
        var text = Label(box, "Label", label, BodySize, TextAlign.MiddleLeft, UIPalette.Ink);
        // Moves the label out of the box: its left middle sits 14 to the right of the box's right
        // edge. Measured from the box's left edge it runs from 58 to 318.
        text.RectTransform!.Set(new(1, 0.5f), new(1, 0.5f), new(0, 0.5f), new(14, 0), new(260, 44));
        var t = box.SceneObject.AddComponent<Toggle>();
        t.TargetGraphic = box;
        t.Checkmark = check;
        // Set last, when the checkmark is already assigned, so the starting state has a mark to
        // act on.
        t.SetIsOnWithoutNotify(isOn);
        return t;
    }

    public static InputField InputField(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var box = Panel(parent, name, anchor, position, size, UIPalette.Shade, 12);
        var text = Label(box, "Text", "", BodySize, TextAlign.MiddleLeft, UIPalette.Ink);
        // Replaces the full stretch from Label with one that has a margin of 12, the same as the
        // corner radius, to keep text off the rounded edge.
        text.RectTransform!.Stretch(12);
        var f = box.SceneObject.AddComponent<InputField>();
        f.TargetGraphic = box;
        f.TextComponent = text;
        return f;
    }
}
