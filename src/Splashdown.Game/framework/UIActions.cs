// Small pieces that let scene files drive the engine's widgets: a button's authored click bindings (with
// the click sound), panels that show and hide, the widget that has the keyboard focus when a screen or
// panel opens, and a number label that follows a value. No screen logic here; the Kelo_ controllers hold that.
using Splashdown.Engine.Audio;
using Splashdown.Engine.Content;
using Splashdown.Engine.Core;
using Splashdown.Engine.UI;

namespace Splashdown.Game;

/// <summary>Runs its authored bindings when the button on the same object is clicked, after the click sound.</summary>
public sealed class ButtonActions : Component
{
    public BindingList onClick = new();
    public string clip = "click";

    Button? button;

    protected override void OnCreated()
    {
        button = GetComponent<Button>();
        button?.OnClick.AddListener(Run);
    }

    void Run()
    {
        if (!string.IsNullOrEmpty(clip)) UISound.Play(clip);
        onClick.Invoke();
    }
}

/// <summary>Shows and hides its own object; bindings call it. Showing moves the keyboard focus to <see cref="focus"/>.</summary>
public sealed class PanelToggle : Component
{
    public Selectable? focus;

    public void Show()
    {
        SceneObject.SetActive(true);
        if (focus != null) EventSystem.SetFocus(focus);
    }

    public void Hide() => SceneObject.SetActive(false);
}

/// <summary>Gives <see cref="target"/> the keyboard focus when the screen starts, so Enter works without a mouse.</summary>
public sealed class FocusOnStart : Component
{
    public Selectable? target;

    protected override void OnStart()
    {
        if (target != null) EventSystem.SetFocus(target);
    }
}

/// <summary>Interface sounds on one source kept across scene loads, so a click that changes scene is still heard.</summary>
public static class UISound
{
    static AudioSource? source { get => RunUISound.Of.source; set => RunUISound.Of.source = value; }
    static Runtime? owner { get => RunUISound.Of.owner; set => RunUISound.Of.owner = value; }

    public static void Play(string clipName)
    {
        var rt = Runtime.Current;
        if (rt == null) return;
        if (source == null || owner != rt || source.SceneObject.IsDestroyed)
        {
            var obj = new SceneObject("UISound");
            SceneObject.KeepAcrossLoads(obj);
            source = obj.AddComponent<AudioSource>();
            source.IgnoreGlobalPause = true;
            owner = rt;
        }
        source.PlayOneShot(AudioClips.Get(clipName));
    }

    // What the names above hold for one run (each test's own), kept in the run's state.
    sealed class RunUISound
    {
        public static RunUISound Of => Splashdown.Engine.Core.RuntimeState.Current.Get<RunUISound>();

        public AudioSource? source;
        public Runtime? owner;
    }
}

/// <summary>
/// Fades its object in and pops <see cref="box"/> from slightly small to full size each time the object is shown.
/// Runs in unscaled time, so it also plays while the game is paused. Leaves the layout exactly as authored when
/// done or hidden, so nothing that reads rectangles sees the animation.
/// </summary>
public sealed class UIPop : Component
{
    /// <summary>The rectangle that pops; the object's own when unset.</summary>
    public RectTransform? box;
    public float duration = 0.18f;
    public float startScale = 0.9f;

    CanvasGroup? group;
    RectTransform? target;
    System.Numerics.Vector2 baseMin, baseMax;
    float elapsed;
    bool running;

    protected override void OnEnabled()
    {
        // The rectangle is read on the first frame, not here: a scene being built may enable this before
        // its authored values are in.
        group ??= GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        elapsed = 0;
        target = null;
        running = duration > 0 && float.IsFinite(duration);
        if (group != null) group.Alpha = running ? 0f : 1f;
    }

    protected override void OnDisabled()
    {
        if (running) Apply(1f);
        running = false;
    }

    protected override void OnFrame()
    {
        if (!running) return;
        if (target == null)
        {
            target = box ?? GetComponent<RectTransform>();
            if (target != null)
            {
                baseMin = target.OffsetMin;
                baseMax = target.OffsetMax;
            }
        }
        elapsed += Engine.Time.GameTime.UnscaledDeltaTime;
        float t = Math.Clamp(elapsed / duration, 0f, 1f);
        Apply(t);
        if (t >= 1f) running = false;
    }

    void Apply(float t)
    {
        if (group != null) group.Alpha = t;
        if (target == null) return;
        // Ease out with a small overshoot: a pop, not a slide.
        float u = t - 1f;
        float ease = 1f + 2.2f * u * u * u + 1.2f * u * u;
        float s = t >= 1f ? 1f : startScale + (1f - startScale) * ease;
        var centre = (baseMin + baseMax) * 0.5f;
        var half = (baseMax - baseMin) * 0.5f * s;
        target.OffsetMin = centre - half;
        target.OffsetMax = centre + half;
    }
}

/// <summary>Shows the saved coin balance in <see cref="value"/>, rewritten only when it changes.</summary>
public sealed class CoinBalance : Component
{
    public Text? value;

    NumberLabel label;

    protected override void OnFrame() => label.Show(value, SaveData.Instance?.Coins ?? 0);
}

/// <summary>A number shown in a label, written only when it changed, so a label refreshed every frame allocates nothing.</summary>
public struct NumberLabel
{
    int shown;
    bool written;

    public void Show(Text? label, int value)
    {
        if (label == null || (written && value == shown)) return;
        shown = value;
        written = true;
        label.Value = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Writes the next value whatever it is (someone else may have written the label).</summary>
    public void Forget() => written = false;
}
