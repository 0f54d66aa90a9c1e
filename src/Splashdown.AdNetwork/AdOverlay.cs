// The ad network's own panel: ticks the network in real time (so ads work while the game's time scale
// is 0), draws banners and full-screen ads through the overlay, and takes the pointer while a full-screen
// ad is up. Lives on an object kept across scene loads; never references the game.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Input;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Rendering;
using Splashdown.Engine.Time;
using Splashdown.Engine.UI;

namespace Splashdown.AdNetwork;

public sealed class AdOverlay : Component
{
    readonly record struct Creative(string Brand, string Line, Color Colour);

    // Made-up advertisers, so a player can tell one ad from the next.
    static readonly Creative[] Creatives =
    [
        new("Splash Cola", "The fizz of the deep end", new Color(0.86f, 0.22f, 0.27f)),
        new("Cabana Club", "Rent a cabana, dodge the crowd", new Color(0.16f, 0.55f, 0.62f)),
        new("Sunblock 90", "Because the sun never takes cover", new Color(0.95f, 0.62f, 0.13f)),
        new("Palm Tree Pizza", "A slice of paradise, delivered wet", new Color(0.30f, 0.62f, 0.27f)),
    ];

    internal static int CreativeCount => Creatives.Length;

    static readonly Color Backdrop = new(0.04f, 0.06f, 0.10f, 0.92f);
    static readonly Color Ink = new(0.12f, 0.12f, 0.14f);
    static readonly Color Paper = new(0.98f, 0.97f, 0.94f);
    static readonly Color Faded = new(0.55f, 0.55f, 0.58f);

    // Countdown texts, made once so a frame allocates nothing.
    static readonly string[] CloseIn = ["Close", "Close in 1", "Close in 2"];
    /// <summary>
    /// The index is the number of whole seconds left, so a reward time above 5 s shows "Reward in
    /// 5" until the countdown gets there.
    /// </summary>
    static readonly string[] RewardIn = ["Reward in 0", "Reward in 1", "Reward in 2", "Reward in 3", "Reward in 4", "Reward in 5"];

    /// <summary>True while a full-screen ad is up, and for the frame after it closes: the UI blocks clicks beneath.</summary>
    public static bool CapturesPointer => AdSdk.PanelUp || GameTime.FrameCount <= AdSdk.ReleasedFrame;

    /// <summary>True when the pointer (pixels, origin bottom-left) is taken by an ad: a full-screen one, or a visible banner under it.</summary>
    public static bool CapturesPointerAt(Vector2 pointer)
    {
        if (CapturesPointer) return true;
        var screen = Screen;
        // Flips y to match the layout: on a 720-pixel-high screen a pointer at y = 700 becomes 20,
        // near the top.
        var p = new Vector2(pointer.X, screen.Y - pointer.Y);
        foreach (var b in AdSdk.Banners.Values)
        {
            // A banner that is not drawn must not swallow clicks meant for the UI beneath it.
            if (!AdSdk.IsDrawn(b)) continue;
            var size = BannerGeometry.Size(b.Size, screen);
            var tl = BannerGeometry.TopLeft(b.Position, size, screen);
            if (Inside(p, tl, size)) return true;
        }
        return false;
    }

    // Joins the UI's modality: a full-screen ad holds all input, a banner takes the clicks that land on it.
    sealed class Layer : IModalLayer
    {
        public bool HoldsInput => CapturesPointer;

        public bool Covers(Vector2 screenPoint) => CapturesPointerAt(screenPoint);
    }

    static readonly Layer InputLayer = new();

    protected override void OnEnabled() => Modal.AddLayer(InputLayer);

    /// <summary>
    /// At least 1 by 1, so layout never works with an empty screen. Drawing uses the overlay's own
    /// ScreenSize, and clicks line up with the picture only while the two agree.
    /// </summary>
    static Vector2 Screen => new(Math.Max(1, Application.ScreenWidth), Math.Max(1, Application.ScreenHeight));

    protected override void OnFrame()
    {
        AdSdk.Tick(GameTime.UnscaledDeltaTime);
        // Fetched after Tick, so the checks below see the panel as this frame's tick left it.
        var panel = AdSdk.CurrentPanel;
        // Rewarded videos leave here, so no key or click handled below ends one early. The 1e-5
        // absorbs rounding in the summed frame times and matches the test in DrawPanel, so the
        // button accepts input on the same terms on which it is drawn as open.
        if (panel == null || panel.Kind != AdKind.Interstitial || panel.Elapsed + 1e-5f < AdSdk.InterstitialCloseSeconds) return;
        var input = GameInput.State;
        bool keyClose = GameInput.GetKeyDown(Key.Escape) || GameInput.GetKeyDown(Key.Enter) || GameInput.GetKeyDown(Key.Space)
            || input.GamepadDown(GamepadButton.South) || input.GamepadDown(GamepadButton.East) || input.GamepadDown(GamepadButton.Start);
        bool clickClose = false;
        // Only the position at release counts. CapturesPointer stays true through the frame after
        // closing, so this same release does not also click the UI underneath.
        if (GameInput.GetPointerUp(0))
        {
            var screen = Screen;
            var pointer = GameInput.PointerPosition;
            var (tl, size) = CloseButton(screen);
            clickClose = Inside(new Vector2(pointer.X, screen.Y - pointer.Y), tl, size);
        }
        if (keyClose || clickClose) AdSdk.TryCloseInterstitial();
    }

    /// <summary>The close button of an interstitial (pixels, y down).</summary>
    public static (Vector2 TopLeft, Vector2 Size) CloseButton(Vector2 screen)
    {
        var (cardTl, cardSize) = Card(screen);
        var size = new Vector2(140, 48);
        // Sits 16 pixels in from the card's top right corner. On a 1280 x 720 screen the card is
        // 896 x 504 at (192, 108), which puts the button at (932, 124).
        return (new Vector2(cardTl.X + cardSize.X - size.X - 16, cardTl.Y + 16), size);
    }

    static (Vector2 TopLeft, Vector2 Size) Card(Vector2 screen)
    {
        // 70% of the screen, capped per axis: 1920 x 1080 would give 1344 x 756 and is cut to 900
        // x 560, centred at (510, 260).
        var size = new Vector2(MathF.Min(screen.X * 0.7f, 900), MathF.Min(screen.Y * 0.7f, 560));
        return ((screen - size) / 2, size);
    }

    /// <summary>
    /// The left and top edges belong to the rectangle, the right and bottom ones do not, so two
    /// touching rectangles never both claim a point.
    /// </summary>
    static bool Inside(Vector2 p, Vector2 tl, Vector2 size) => p.X >= tl.X && p.Y >= tl.Y && p.X < tl.X + size.X && p.Y < tl.Y + size.Y;

    protected override void OnOverlay(Overlay g)
    {
        var screen = g.ScreenSize;
        // Banners go first, so a full-screen ad's backdrop covers them.
        foreach (var b in AdSdk.Banners.Values)
            if (AdSdk.IsDrawn(b)) DrawBanner(g, b, screen);
        var panel = AdSdk.CurrentPanel;
        if (panel != null) DrawPanel(g, panel, screen);
    }

    static void DrawBanner(Overlay g, AdSdk.Slot b, Vector2 screen)
    {
        // The remainder wraps any non-negative number onto the list: 5 % 4 picks entry 1.
        var c = Creatives[b.Creative % Creatives.Length];
        var size = BannerGeometry.Size(b.Size, screen);
        var tl = BannerGeometry.TopLeft(b.Position, size, screen);
        g.Rect(tl, size, c.Colour);
        // Text takes 36% of the banner's height within 14 to 40 pixels: a 50-pixel banner gets 18,
        // and anything above about 111 stays at 40.
        float text = Math.Clamp(size.Y * 0.36f, 14, 40);
        g.Label(tl + new Vector2(12, (size.Y - text) / 2), c.Brand, text, Paper);
        g.Label(tl + new Vector2(size.X - 34, 4), "Ad", 14, Paper.WithAlpha(0.8f));
    }

    static void DrawPanel(Overlay g, AdSdk.Panel p, Vector2 screen)
    {
        var c = Creatives[p.Creative % Creatives.Length];
        g.Rect(Vector2.Zero, screen, Backdrop);
        var (tl, size) = Card(screen);
        g.RoundedRect(tl, size, 18, Paper);
        // The coloured block runs from 80 to 80 plus half the card's height. The brand is placed
        // inside it and the line of text starts 20 pixels below it, so these offsets have to move
        // together.
        g.RoundedRect(tl + new Vector2(24, 80), new Vector2(size.X - 48, size.Y * 0.5f), 14, c.Colour);
        g.Label(tl + new Vector2(24, 24), p.Kind == AdKind.RewardedVideo ? "Rewarded video" : "Advertisement", 20, Faded);
        g.Label(tl + new Vector2(48, 80 + size.Y * 0.18f), c.Brand, 48, Paper);
        g.Label(tl + new Vector2(24, 100 + size.Y * 0.5f), c.Line, 26, Ink);

        if (p.Kind == AdKind.Interstitial)
        {
            var (btl, bsize) = CloseButton(screen);
            float left = AdSdk.InterstitialCloseSeconds - p.Elapsed;
            bool open = left <= 1e-5f;
            g.RoundedRect(btl, bsize, 10, open ? Ink : Faded.WithAlpha(0.4f));
            // Taking off 1e-3 before rounding up stops a hair over 2 s from counting as 3. The
            // lower bound of 1 keeps "Close" for the open button alone: with 0.0005 s left the
            // rounding yields 0, yet the text still reads "Close in 1".
            g.Label(btl + new Vector2(16, 14), CloseIn[open ? 0 : Math.Clamp((int)MathF.Ceiling(left - 1e-3f), 1, CloseIn.Length - 1)], 20, Paper);
        }
        else
        {
            float left = AdSdk.RewardedSeconds - p.Elapsed;
            // Clamped so the bar cannot outgrow its track if a panel is drawn after its time has
            // run out.
            float done = Math.Clamp(p.Elapsed / AdSdk.RewardedSeconds, 0, 1);
            var barTl = tl + new Vector2(24, size.Y - 40);
            var barSize = new Vector2(size.X - 48, 14);
            g.RoundedRect(barTl, barSize, 7, Faded.WithAlpha(0.35f));
            g.RoundedRect(barTl, new Vector2(barSize.X * done, barSize.Y), 7, c.Colour);
            // Rounds up as the close button does, but may reach 0: 4.2 s left shows "Reward in 5",
            // and a negative remainder shows "Reward in 0".
            g.Label(tl + new Vector2(size.X - 190, 24), RewardIn[Math.Clamp((int)MathF.Ceiling(left - 1e-3f), 0, RewardIn.Length - 1)], 22, Ink);
        }
    }
}
