// Small pieces that let scene files drive the engine's widgets: a button's authored click bindings (with
// the click sound), panels that show and hide, and the widget that has the keyboard focus when a screen
// or panel opens. No screen logic here; the Kelo_ controllers hold that.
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
    static AudioSource? source;
    static Runtime? owner;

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
}
