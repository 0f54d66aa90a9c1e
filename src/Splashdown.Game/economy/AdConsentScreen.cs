// The ad consent screen: a panel with its texts and three buttons (accept, privacy policy, quit), drawn
// through the overlay until authored widgets replace the drawing. Works with the mouse and the keyboard,
// and while the time scale is 0. The buttons only call the host; they decide nothing themselves.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Input;
using Splashdown.Engine.Rendering;
using Splashdown.Engine.Time;
using Splashdown.Engine.UI;

namespace Splashdown.Game;

/// <summary>
/// Accept is the first value, so it is also what a button has until its action is set.
/// </summary>
public enum ConsentAction { Accept, PrivacyPolicy, Quit }

/// <summary>One button of the consent screen; clicking it calls the host's matching operation.</summary>
public sealed class ConsentButton : Component, IClickTarget
{
    public string label = "";
    public ConsentAction action;
    /// <summary>
    /// May stay null: Click then looks for a host on the parents.
    /// </summary>
    public AdSdkHost? host;

    /// <summary>
    /// Returns true once the host has been called, and false, with a logged error, when no host is
    /// found.
    /// </summary>
    public bool Click()
    {
        var h = host ?? SceneObject.GetComponentInParent<AdSdkHost>();
        if (h == null)
        {
            Splashdown.Engine.Platform.Log.Error($"ConsentButton {Name}: host is not set in the inspector !");
            return false;
        }
        switch (action)
        {
            case ConsentAction.Accept: h.AcceptConsent(); break;
            case ConsentAction.PrivacyPolicy: h.OpenPrivacyPolicy(); break;
            // Any value other than the two above ends here and quits.
            default: h.Quit(); break;
        }
        return true;
    }
}

public sealed class AdConsentScreen : Component
{
    public string title = "";
    public string body = "";

    static int showing { get => RunConsent.Of.showing; set => RunConsent.Of.showing = value; }
    static long releasedFrame { get => RunConsent.Of.releasedFrame; set => RunConsent.Of.releasedFrame = value; }

    /// <summary>True while a consent screen is up (and the frame after it closes), so clicks don't reach what is beneath.</summary>
    public static bool AnyShowing => showing > 0 || GameTime.FrameCount <= releasedFrame;

    static readonly Color Shade = new(0.02f, 0.05f, 0.09f, 0.85f);
    static readonly Color Card = new(1f, 0.988f, 0.961f);
    static readonly Color Ink = new(0.102f, 0.161f, 0.271f);
    static readonly Color Primary = new(0.043f, 0.369f, 0.478f);
    static readonly Color Secondary = new(0.875f, 0.906f, 0.933f);
    static readonly Color FocusRing = new(1f, 0.62f, 0.16f);

    /// <summary>
    /// The order of this list sets both the left-to-right places and the order in which focus
    /// moves.
    /// </summary>
    readonly List<ConsentButton> buttons = [];
    readonly List<string> lines = [];
    string wrappedFor = "";
    float wrappedWidth;
    int focus;

    // The consent screen needs an answer: while it is up, nothing beneath it takes input.
    sealed class Layer : IModalLayer
    {
        public bool HoldsInput => AnyShowing;

        public bool Covers(Vector2 screenPoint) => false;
    }

    static readonly Layer InputLayer = new();

    protected override void OnEnabled()
    {
        Modal.AddLayer(InputLayer);
        showing++;
        focus = 0;
    }

    protected override void OnDisabled()
    {
        // Never drops below zero, even if a screen is disabled after ResetForTests has cleared the
        // count.
        showing = Math.Max(0, showing - 1);
        releasedFrame = GameTime.FrameCount + 1;
    }

    protected override void OnStart() => CollectButtons();

    /// <summary>
    /// Runs once, from OnStart, so buttons added to the screen later need another call to be drawn
    /// or clicked.
    /// </summary>
    void CollectButtons()
    {
        buttons.Clear();
        SceneObject.GetComponentsInChildren(buttons);
    }

    /// <summary>
    /// At least 1 by 1, so the layout never gets a zero or negative screen size.
    /// </summary>
    static Vector2 Screen => new(Math.Max(1, Splashdown.Engine.Platform.Application.ScreenWidth), Math.Max(1, Splashdown.Engine.Platform.Application.ScreenHeight));

    protected override void OnFrame()
    {
        // Besides having nothing to click, an empty list would make the remainders below divide by
        // zero.
        if (buttons.Count == 0) return;
        var pad = GameInput.State;
        if (GameInput.GetKeyDown(Key.Tab) || GameInput.GetKeyDown(Key.Right) || GameInput.GetKeyDown(Key.Down)
            || pad.GamepadDown(GamepadButton.DpadRight) || pad.GamepadDown(GamepadButton.DpadDown))
            focus = (focus + 1) % buttons.Count;
        if (GameInput.GetKeyDown(Key.Left) || GameInput.GetKeyDown(Key.Up) || pad.GamepadDown(GamepadButton.DpadLeft) || pad.GamepadDown(GamepadButton.DpadUp))
            focus = (focus + buttons.Count - 1) % buttons.Count;
        if (GameInput.GetKeyDown(Key.Enter) || GameInput.GetKeyDown(Key.Space) || pad.GamepadDown(GamepadButton.South))
        {
            UISound.Play("click");
            buttons[Math.Clamp(focus, 0, buttons.Count - 1)].Click();
            // Ends the frame here, so a pointer released at the same moment cannot click a second
            // button.
            return;
        }
        if (!GameInput.GetPointerUp(0)) return;
        var screen = Screen;
        var p = GameInput.PointerPosition;
        // The pointer's y runs up while the layout's runs down: on a screen 720 high, 100 becomes
        // 620.
        var pointer = new Vector2(p.X, screen.Y - p.Y);
        for (int i = 0; i < buttons.Count; i++)
        {
            var (tl, size) = ButtonRect(screen, i, buttons.Count);
            // The left and top edges count as inside, the right and bottom do not; the gaps
            // between buttons hit nothing.
            if (pointer.X >= tl.X && pointer.Y >= tl.Y && pointer.X < tl.X + size.X && pointer.Y < tl.Y + size.Y)
            {
                focus = i;
                UISound.Play("click");
                buttons[i].Click();
                return;
            }
        }
    }

    static (Vector2 TopLeft, Vector2 Size) CardRect(Vector2 screen)
    {
        // At most 720 by 400, with at least 16 free on each side of a smaller screen. At 1280 by
        // 720 the card starts at (280, 160).
        var size = new Vector2(MathF.Min(720, screen.X - 32), MathF.Min(400, screen.Y - 32));
        return ((screen - size) / 2, size);
    }

    /// <summary>Where button <paramref name="index"/> of <paramref name="count"/> sits (pixels, y down).</summary>
    public static (Vector2 TopLeft, Vector2 Size) ButtonRect(Vector2 screen, int index, int count)
    {
        var (tl, size) = CardRect(screen);
        const float gap = 16, height = 56;
        // The card's width less two margins of 28 and the gaps, shared equally: three buttons on a
        // 720 card get (720 - 56 - 32) / 3, about 210.7 each. The lower limit on count avoids a
        // division by zero.
        float width = (size.X - 2 * 28 - gap * (count - 1)) / Math.Max(1, count);
        return (new Vector2(tl.X + 28 + index * (width + gap), tl.Y + size.Y - height - 28), new Vector2(width, height));
    }

    protected override void OnOverlay(Overlay g)
    {
        var screen = g.ScreenSize;
        g.Rect(Vector2.Zero, screen, Shade);
        var (tl, size) = CardRect(screen);
        g.RoundedRect(tl, size, 20, Card);
        g.Label(tl + new Vector2(28, 28), title, 34, Ink);
        // 56 is the left and right margin of 28 together. This must run before the loop below,
        // which draws the lines it fills.
        Wrap(g, size.X - 56);
        for (int i = 0; i < lines.Count; i++) g.Label(tl + new Vector2(28, 88 + i * 30), lines[i], 22, Ink);
        for (int i = 0; i < buttons.Count; i++)
        {
            var (btl, bsize) = ButtonRect(screen, i, buttons.Count);
            // Drawn before the button and 3 pixels larger on each side, so only a rim stays
            // visible.
            if (i == focus) g.RoundedRect(btl - new Vector2(3, 3), bsize + new Vector2(6, 6), 14, FocusRing);
            bool primary = buttons[i].action == ConsentAction.Accept;
            g.RoundedRect(btl, bsize, 12, primary ? Primary : Secondary);
            var text = buttons[i].label;
            var m = g.MeasureLabel(text, 22);
            g.Label(btl + (bsize - m) / 2, text, 22, primary ? Card : Ink);
        }
    }

    // Wraps the body once per text and width, so a drawn frame allocates nothing.
    void Wrap(Overlay g, float width)
    {
        // Compares the reference and not the characters, which is cheap on each drawn frame; a
        // different string object is wrapped again even if its text is equal.
        if (ReferenceEquals(wrappedFor, body) && wrappedWidth == width) return;
        wrappedFor = body;
        wrappedWidth = width;
        lines.Clear();
        var line = "";
        foreach (var word in body.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var next = line.Length == 0 ? word : line + " " + word;
            // Breaks only when the line already has a word, so a single word wider than the card
            // gets a line of its own and is not split.
            if (line.Length > 0 && g.MeasureLabel(next, 22).X > width)
            {
                lines.Add(line);
                line = word;
            }
            else line = next;
        }
        // The loop adds a line only when the next word does not fit, so the last one is added
        // here.
        if (line.Length > 0) lines.Add(line);
    }

    // What the names above hold for one run (each test's own), kept in the run's state.
    sealed class RunConsent
    {
        public static RunConsent Of => Splashdown.Engine.Core.RuntimeState.Current.Get<RunConsent>();

        public int showing;
        public long releasedFrame = -1;
    }
}
