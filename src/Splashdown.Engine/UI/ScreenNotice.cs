// A short message to the player across the top of the screen, over whichever scene is showing (a save
// that failed, a save that worked again). Lives on an object kept across scene loads, so it reads on
// every screen, and counts unscaled time, so a paused game still shows it. No game types here.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Rendering;
using Splashdown.Engine.Time;

namespace Splashdown.Engine.UI;

public enum NoticeTone { Trouble, Good }

[DrawnOnTop]
public sealed class ScreenNotice : Component
{
    public const float ShowSeconds = 6f;
    const float FadeSeconds = 0.5f;
    const float TextSize = 24;

    static ScreenNotice? shown { get => RunNotice.Of.shown; set => RunNotice.Of.shown = value; }
    static Runtime? shownIn { get => RunNotice.Of.shownIn; set => RunNotice.Of.shownIn = value; }
    static double until { get => RunNotice.Of.until; set => RunNotice.Of.until = value; }

    /// <summary>The message on screen now, or null.</summary>
    public static string? Text => current != null && GameTime.UnscaledElapsed < until ? current : null;

    public static NoticeTone Tone { get => RunNotice.Of.Tone; private set => RunNotice.Of.Tone = value; }

    static string? current { get => RunNotice.Of.current; set => RunNotice.Of.current = value; }

    /// <summary>Puts <paramref name="text"/> on screen for a few seconds (replacing any message) and logs it.</summary>
    public static void Show(string text, NoticeTone tone)
    {
        current = text;
        Tone = tone;
        until = GameTime.UnscaledElapsed + ShowSeconds;
        Log.Info("On screen: " + text);
        var rt = Runtime.Current;
        if (rt == null || (shown != null && shownIn == rt && !shown.IsDestroyed)) return;
        var obj = new SceneObject("ScreenNotice");
        shown = obj.AddComponent<ScreenNotice>();
        shownIn = rt;
        SceneObject.KeepAcrossLoads(obj);
    }

    protected override void OnOverlay(Overlay overlay)
    {
        var text = Text;
        if (text == null) return;
        float alpha = (float)Math.Clamp((until - GameTime.UnscaledElapsed) / FadeSeconds, 0, 1);
        var size = overlay.MeasureLabel(text, TextSize);
        var box = new Vector2(size.X + 56, size.Y + 28);
        var at = new Vector2((overlay.ScreenSize.X - box.X) / 2, 24);
        overlay.RoundedRect(at, box, 14, UIPalette.Ink.WithAlpha(0.94f * alpha));
        var accent = Tone == NoticeTone.Good ? UIPalette.Palm : UIPalette.Coral;
        overlay.RoundedRect(at + new Vector2(12, 12), new Vector2(8, box.Y - 24), 4, accent.WithAlpha(alpha));
        overlay.Label(at + new Vector2(32, 14), text, TextSize, UIPalette.Paper.WithAlpha(alpha));
    }

    internal static void ResetForTests()
    {
        current = null;
        shown = null;
        shownIn = null;
        until = 0;
    }

    // What the names above hold for one run (each test's own), kept in the run's state.
    sealed class RunNotice
    {
        public static RunNotice Of => Splashdown.Engine.Core.RuntimeState.Current.Get<RunNotice>();

        public ScreenNotice? shown;
        public Runtime? shownIn;
        public double until;
        public NoticeTone Tone;
        public string? current;
    }
}
