// The widgets a player operates: Button, Toggle, Slider and InputField. Their state (hover, pressed,
// focused) is driven by the EventSystem in the core, so headless tests and the window behave the same.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Input;
using Splashdown.Engine.Rendering;

namespace Splashdown.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

public abstract class Selectable : Component
{
    bool interactable = true;

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            RefreshLook();
        }
    }

    /// <summary>The graphic tinted by the state; the first Graphic on this object when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.92f, 0.92f, 0.92f);
    public Color PressedColor { get; set; } = new(0.75f, 0.75f, 0.75f);
    public Color DisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.5f);

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }
    public bool IsFocused => EventSystem.Focused == this;

    /// <summary>Interactable here and under every canvas group above it, and switched on.</summary>
    public bool IsInteractable
    {
        get
        {
            if (!interactable || !IsActiveAndEnabled) return false;
            for (var o = SceneObject; o != null; o = o.Parent)
            {
                var g = o.GetComponent<CanvasGroup>();
                if (g != null && !g.Interactable) return false;
            }
            return true;
        }
    }

    public SelectionState State =>
        !IsInteractable ? SelectionState.Disabled
        : IsPressed && IsHovered ? SelectionState.Pressed
        : IsHovered || (IsFocused && EventSystem.ShowFocus) ? SelectionState.Highlighted
        : SelectionState.Normal;

    public RectTransform? RectTransform => GetComponent<RectTransform>();

    internal Graphic? Target => TargetGraphic ?? GetComponent<Graphic>();

    /// <summary>Applies the state's tint to the target graphic.</summary>
    public void RefreshLook()
    {
        var g = Target;
        if (g == null) return;
        g.StateTint = State switch
        {
            SelectionState.Disabled => DisabledColor,
            SelectionState.Pressed => PressedColor,
            SelectionState.Highlighted => HighlightedColor,
            _ => NormalColor,
        };
    }

    protected override void OnEnabled() => RefreshLook();

    protected override void OnDisabled()
    {
        IsHovered = IsPressed = false;
        EventSystem.Forget(this);
    }

    /// <summary>A completed press and release on the widget (or Enter while focused).</summary>
    internal virtual void Submit() { }

    /// <summary>While pressed: the pointer moved to <paramref name="screenPoint"/>.</summary>
    internal virtual void Drag(Vector2 screenPoint) { }

    /// <summary>A key while focused; true when the widget used it (so it does not move the focus).</summary>
    internal virtual bool HandleKey(Key key) => false;

    /// <summary>Every frame while focused (text entry).</summary>
    internal virtual void FocusedFrame() { }
}

public sealed class Button : Selectable, IClickTarget
{
    /// <summary>Click handlers, run in the order they were added.</summary>
    public UIEvent OnClick { get; } = new();

    /// <summary>Clicks as the player would; a non-interactable button refuses and runs nothing.</summary>
    public bool Click()
    {
        if (!IsInteractable) return false;
        OnClick.Invoke();
        return true;
    }

    internal override void Submit() => Click();
}

public sealed class Toggle : Selectable, IClickTarget
{
    bool isOn;

    /// <summary>Shown while the toggle is on (a check mark).</summary>
    public Graphic? Checkmark { get; set; }

    public UIEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            SetIsOnWithoutNotify(value);
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        if (Checkmark != null) Checkmark.Enabled = value;
    }

    public bool Click()
    {
        if (!IsInteractable) return false;
        IsOn = !IsOn;
        return true;
    }

    internal override void Submit() => Click();

    protected override void OnStart()
    {
        if (Checkmark != null) Checkmark.Enabled = isOn;
    }
}

public sealed class Slider : Selectable
{
    float min, max = 1f, value;

    /// <summary>Stretched from the left edge to the value (its right anchor follows).</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>Moved along the track to the value (both of its x anchors follow).</summary>
    public RectTransform? HandleRect { get; set; }

    public bool WholeNumbers { get; set; }

    public UIEvent<float> OnValueChanged { get; } = new();

    public float MinValue
    {
        get => min;
        set
        {
            min = float.IsFinite(value) ? value : 0f;
            if (max < min) max = min;
            Value = this.value;
        }
    }

    public float MaxValue
    {
        get => max;
        set
        {
            max = float.IsFinite(value) ? Math.Max(value, min) : min;
            Value = this.value;
        }
    }

    public float Value
    {
        get => value;
        set
        {
            float v = Constrain(value);
            if (v == this.value) return;
            this.value = v;
            UpdateVisuals();
            OnValueChanged.Invoke(v);
        }
    }

    public float NormalizedValue
    {
        get => max > min ? (value - min) / (max - min) : 0f;
        set => Value = min + (max - min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v)
    {
        value = Constrain(v);
        UpdateVisuals();
    }

    float Constrain(float v)
    {
        if (!float.IsFinite(v)) v = min;
        v = Math.Clamp(v, min, max);
        return WholeNumbers ? MathF.Round(v) : v;
    }

    /// <summary>One key press moves by a tenth of the range, or by one for whole numbers.</summary>
    public float KeyStep => WholeNumbers ? 1f : (max - min) * 0.1f;

    void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (FillRect != null) FillRect.AnchorMax = new(n, FillRect.AnchorMax.Y);
        if (HandleRect != null)
        {
            HandleRect.AnchorMin = new(n, HandleRect.AnchorMin.Y);
            HandleRect.AnchorMax = new(n, HandleRect.AnchorMax.Y);
        }
    }

    protected override void OnStart() => UpdateVisuals();

    internal override void Drag(Vector2 screenPoint)
    {
        var rt = RectTransform;
        if (rt == null || !IsInteractable) return;
        var r = rt.ScreenRect;
        if (r.Width <= 0) return;
        NormalizedValue = (screenPoint.X - r.X) / r.Width;
    }

    internal override bool HandleKey(Key key)
    {
        if (!IsInteractable) return false;
        switch (key)
        {
            case Key.Right: Value += KeyStep; return true;
            case Key.Left: Value -= KeyStep; return true;
            default: return false;
        }
    }
}

/// <summary>A one-line text entry: focused by a click or Tab, it takes the typed text, Backspace deletes, Enter submits.</summary>
public sealed class InputField : Selectable
{
    string value = "";

    public Text? TextComponent { get; set; }

    public int CharacterLimit { get; set; } = 64;

    public UIEvent<string> OnValueChanged { get; } = new();

    public UIEvent<string> OnSubmit { get; } = new();

    public string Value
    {
        get => value;
        set
        {
            var v = value ?? "";
            if (CharacterLimit > 0 && v.Length > CharacterLimit) v = v[..CharacterLimit];
            if (v == this.value) return;
            this.value = v;
            ShowValue();
            OnValueChanged.Invoke(v);
        }
    }

    internal void ShowValue()
    {
        if (TextComponent != null) TextComponent.Value = IsFocused ? value + "_" : value;
    }

    protected override void OnStart() => ShowValue();

    internal override void FocusedFrame()
    {
        if (!IsInteractable) return;
        var typed = GameInput.TypedText;
        if (typed.Length > 0)
        {
            // Control characters (a stray tab or newline) never enter a one-line field.
            bool clean = true;
            foreach (var ch in typed) if (char.IsControl(ch)) clean = false;
            Value = value + (clean ? typed : new string([.. typed.Where(c => !char.IsControl(c))]));
        }
        if (GameInput.GetKeyDown(Key.Backspace) && value.Length > 0) Value = value[..^1];
    }

    internal override bool HandleKey(Key key) => key is Key.Left or Key.Right;

    internal override void Submit()
    {
        if (IsInteractable) OnSubmit.Invoke(value);
    }
}
