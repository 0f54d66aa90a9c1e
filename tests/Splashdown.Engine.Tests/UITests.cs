// The UI without a window: anchored layout, clicks, focus and keys through the event system, sliders,
// text entry and canvas-group alpha, driven exactly as the window drives them (through GameInput).
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Input;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Rendering;
using Splashdown.Engine.UI;
using Splashdown.Tests;
using Xunit;

namespace Splashdown.Engine.Tests;

/// <summary>
/// Builds widgets on a real canvas in a headless game and checks the UI by its screen rects,
/// states, events and painted output. The constructor gives each test a fresh run state, a driver
/// and one empty canvas in a 1280 x 720 window. A test adds widgets through UIBuilder or Node,
/// steps frames and feeds input through the driver, then asserts. Painting goes to an IUIPainter:
/// Recorder keeps what was drawn and in what order, while NullPainter drops it so allocations can
/// be measured. Screen coordinates start at the bottom-left corner with y rising, which the
/// expected numbers throughout depend on.
/// </summary>
public sealed class UITests : IDisposable
{
    /// <summary>
    /// Has to stay above driver: field initialisers run in the order they are written, so the
    /// driver is built inside the fresh state. OwnRunAttribute then finds that the flow has its own
    /// state and leaves it, so the test body sees the same driver, canvas and focus as the
    /// constructor.
    /// </summary>
    internal readonly RuntimeState Run = ProcessState.Reset();

    readonly GameDriver driver = new();
    readonly Canvas canvas;

    /// <summary>
    /// Sets the window size and clears the event system before the canvas exists, then steps one
    /// frame so that a test begins with a canvas that has already been through the loop. Expected
    /// values rest on this size: the middle of the canvas, for one, is (640, 360).
    /// </summary>
    public UITests()
    {
        Application.ScreenWidth = 1280;
        Application.ScreenHeight = 720;
        EventSystem.Reset();
        canvas = UIBuilder.CreateCanvas();
        driver.RunFrames(1);
    }

    /// <summary>
    /// Ends the driver first, while the state it was built in is still as the test left it, then
    /// puts the window size back, since the layout tests change it.
    /// </summary>
    public void Dispose()
    {
        driver.Dispose();
        Application.ScreenWidth = 1280;
        Application.ScreenHeight = 720;
    }

    /// <summary>
    /// Makes a bare rect from anchors and offsets, with no graphic on it. Each edge lands at parent
    /// edge + anchor x parent size + offset: in a parent 1000 wide at x 100, anchor 0.5 with offset
    /// -50 gives 100 + 500 - 50 = 550.
    /// </summary>
    static RectTransform Node(Component parent, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 offMin, Vector2 offMax)
    {
        var o = new SceneObject("Node");
        o.Transform.SetParent(parent.Transform, false);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = aMin;
        rt.AnchorMax = aMax;
        rt.Pivot = pivot;
        rt.OffsetMin = offMin;
        rt.OffsetMax = offMax;
        return rt;
    }

    // anchorMin, anchorMax, offsetMin, offsetMax -> expected x, y, w, h inside a 1000 x 500 parent at (100, 50)
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, -50f, -20f, 50f, 20f, 550f, 280f, 100f, 40f)] // centred fixed size
    [InlineData(0f, 0f, 1f, 1f, 10f, 10f, -10f, -10f, 110f, 60f, 980f, 480f)]        // stretched with margins
    [InlineData(1f, 1f, 1f, 1f, -200f, -60f, -20f, -20f, 900f, 490f, 180f, 40f)]      // top-right corner
    [InlineData(0f, 0f, 1f, 0f, 0f, 0f, 0f, 80f, 100f, 50f, 1000f, 80f)]              // bottom bar, full width
    [InlineData(0.25f, 0f, 0.75f, 1f, 0f, 0f, 0f, 0f, 350f, 50f, 500f, 500f)]         // middle half
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 30f, 0f, -30f, 0f, 600f, 300f, 0f, 0f)]       // squeezed past zero collapses
    public void Anchors_and_offsets_place_a_rect_inside_its_parent(float ax0, float ay0, float ax1, float ay1, float ox0, float oy0, float ox1, float oy1,
        float x, float y, float w, float h)
    {
        // Both anchors are zero, so the offsets are plain canvas coordinates and the parent is
        // exactly 1000 x 500 at (100, 50). In the last case the child's left edge would be at 630
        // and its right edge at 570; the width becomes 0 rather than -60, and the rect sits at
        // 600, midway between them.
        var parent = Node(canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 50), new(1100, 550));
        var rt = Node(parent, new(ax0, ay0), new(ax1, ay1), new(0.5f, 0.5f), new(ox0, oy0), new(ox1, oy1));
        Assert.Equal(new Rect(x, y, w, h), rt.ScreenRect);
    }

    [Fact]
    public void A_layout_follows_the_window_size()
    {
        var rt = Node(canvas, new(1, 0.5f), new(1, 0.5f), new(1, 0.5f), Vector2.Zero, Vector2.Zero);
        // With anchor and pivot both at the middle of the right side, the position is a 24 pixel
        // gap from the right edge and the height is shared about the centre: 720 / 2 - 600 / 2 =
        // 60.
        rt.Set(new(1, 0.5f), new(1, 0.5f), new(1, 0.5f), new(-24, 0), new(440, 600));
        Assert.Equal(new Rect(1280 - 24 - 440, 60, 440, 600), rt.ScreenRect);
        // No frame is stepped after the resize, so ScreenRect has to follow the window size as
        // soon as it is read: the bottom edge moves to 800 / 2 - 300 = 100.
        Application.ScreenWidth = 1000;
        Application.ScreenHeight = 800;
        Assert.Equal(new Rect(1000 - 24 - 440, 100, 440, 600), rt.ScreenRect);
    }

    [Fact]
    public void A_canvas_with_a_reference_height_scales_layout_hits_and_type_with_the_window()
    {
        // The scale comes from the height, 540 / 720 = 0.75, so a 200 x 60 button at (100, 100)
        // lands at (75, 75) as 150 x 45. The narrower window does not enter into it.
        canvas.ReferenceHeight = 720;
        var log = new List<string>();
        var b = MakeButton("Play", new(100, 100), log);
        Application.ScreenWidth = 1170;
        Application.ScreenHeight = 540; // phone: three quarters of the reference
        driver.RunFrames(1);
        Assert.Equal(new Rect(75, 75, 150, 45), b.RectTransform!.ScreenRect);
        // This point lies inside the scaled rect but outside the unscaled one, which starts at
        // 100, so the click counts only if hit testing uses the same scale as layout.
        driver.ClickAt(new(76, 76));
        Assert.Equal(["Play"], log);
        driver.ClickAt(new(230, 100)); // inside the unscaled rect, outside the scaled one
        Assert.Single(log);
        var rec = new Recorder();
        // The painter must be handed pixels that are already scaled, equal to the rect used for
        // hits.
        canvas.Paint(rec);
        Assert.Equal(new Rect(75, 75, 150, 45), rec.Items.First(i => i.Name == "Play").Rect);
    }

    // A panel needing 1100x640 on a canvas of its own inside a pixel-sized HUD canvas: drawn once, in its
    // place among the HUD's pieces, shrunk only when the window is too small, and hit where it is drawn.
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1f)] // never larger than the canvas holding it
    [InlineData(800, 600, 800f / 1100)]
    [InlineData(1024, 500, 500f / 640)]
    public void A_nested_canvas_shrinks_its_panel_to_fit_and_is_hit_where_it_is_drawn(int w, int h, float k)
    {
        var before = UIBuilder.Panel(canvas, "Before", new(0, 0), Vector2.Zero, new(10, 10), Color.White);
        var panelRoot = new SceneObject("Panel");
        panelRoot.Transform.SetParent(canvas.Transform, false);
        // Stretches the nested root over the whole HUD canvas, so the room its own canvas has to
        // fit into is the window.
        panelRoot.AddComponent<RectTransform>().Set(Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var inner = panelRoot.AddComponent<Canvas>();
        // The scale is the smallest of 1, width / 1100 and height / 640. At 800 x 600 the width
        // decides (0.727 against 0.9375); at 1024 x 500 the height does (0.781 against 0.931).
        inner.ReferenceWidth = 1100;
        inner.ReferenceHeight = 640;
        var box = UIBuilder.Panel(inner, "Box", new(0.5f, 0.5f), Vector2.Zero, new(1060, 600), Color.White);
        var log = new List<string>();
        var ok = UIBuilder.Button(box, "Ok", "Ok", new(1, 0), new(-20, 20), new(200, 60), UIPalette.Sun);
        ok.OnClick.AddListener(() => log.Add("Ok"));
        UIBuilder.Panel(canvas, "After", new(0, 0), Vector2.Zero, new(10, 10), Color.White);
        Application.ScreenWidth = w;
        Application.ScreenHeight = h;
        driver.RunFrames(1);

        Assert.Equal(k, inner.ScaleFactor, 4);
        var boxRect = box.RectTransform!.ScreenRect;
        Assert.Equal(1060 * k, boxRect.Width, 2);
        // At 1060 x 600 the box leaves 20 units free on each side of the 1100 x 640 reference, so
        // it stays inside the window at each of the tested scales.
        Assert.True(boxRect.X >= 0 && boxRect.XMax <= w && boxRect.Y >= 0 && boxRect.YMax <= h, $"{boxRect} inside {w}x{h}");
        Assert.Equal(new Rect(0, 0, 10, 10), before.RectTransform!.ScreenRect); // the HUD keeps its pixels

        var rec = new Recorder();
        Canvas.PaintAll(rec);
        // The exact list proves two things: the nested canvas is not painted a second time as a
        // canvas of its own, and its pieces keep their place between the siblings made before and
        // after it. Text is the button's label.
        Assert.Equal(["Before", "Box", "Ok", "Text", "After"], rec.Items.Select(i => i.Name));
        Assert.Equal(boxRect, rec.Items.First(i => i.Name == "Box").Rect);

        var okRect = ok.RectTransform!.ScreenRect;
        // Three pixels in from the button's lower left corner, so a hit area that missed the scale
        // or the offset of the nested canvas would be likely to fail here.
        driver.ClickAt(new(okRect.X + 3, okRect.Y + 3));
        Assert.Equal(["Ok"], log);
        driver.ClickAt(new(okRect.X - 3, okRect.Y + 3)); // on the box beside it
        Assert.Single(log);
    }

    [Fact]
    public void Size_delta_and_anchored_position_round_trip_around_the_pivot()
    {
        var rt = Node(canvas, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 1), Vector2.Zero, Vector2.Zero);
        rt.SizeDelta = new(200, 100);
        // The anchor is the canvas centre (640, 360), so the pivot lands at (650, 350). As the
        // pivot is the top-left corner, the rect's bottom edge is 350 - 100 = 250.
        rt.AnchoredPosition = new(10, -10);
        Assert.Equal(new Vector2(200, 100), rt.SizeDelta);
        Assert.Equal(new Vector2(10, -10), rt.AnchoredPosition);
        // Pivot at the top-left: the rect hangs right and down from the anchored point.
        Assert.Equal(new Rect(650, 250, 200, 100), rt.ScreenRect);
    }

    /// <summary>
    /// Makes a 200 x 60 button anchored to the canvas's lower left corner, so pos is its own lower
    /// left corner. The name doubles as the label, as the last part of the scene path and as the
    /// entry a click adds to log; without a log the button has no listener.
    /// </summary>
    Button MakeButton(string name, Vector2 pos, List<string>? log = null)
    {
        var b = UIBuilder.Button(canvas, name, name, new(0, 0), pos, new(200, 60), UIPalette.Sun);
        if (log != null) b.OnClick.AddListener(() => log.Add(name));
        return b;
    }

    /// <summary>
    /// Reads the rect at the time of the call, so it follows later layout changes. The component
    /// must sit on an object with a RectTransform.
    /// </summary>
    static Vector2 Centre(Component c) => c.GetComponent<RectTransform>()!.ScreenRect.Center;

    [Fact]
    public void Clicking_runs_the_handlers_in_order_once()
    {
        var log = new List<string>();
        var b = MakeButton("Play", new(300, 300));
        b.OnClick.AddListener(() => log.Add("first"));
        b.OnClick.AddListener(() => log.Add("second"));
        driver.RunFrames(1);
        driver.ClickAt(Centre(b));
        Assert.Equal(["first", "second"], log);
        // Pressing on the button and letting go elsewhere is no click.
        driver.MovePointer(Centre(b));
        // Press and release are sent by hand with a frame stepped after each, because ClickAt does
        // both at one point. The button sees the press, but the release comes at (5, 5), outside
        // it.
        driver.Host.Input.SetPointerButton(0, true);
        driver.RunFrames(1);
        driver.MovePointer(new(5, 5));
        driver.Host.Input.SetPointerButton(0, false);
        driver.RunFrames(1);
        // Both entries come from the first click; the drag away added none.
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void A_handler_that_throws_does_not_stop_the_next_one()
    {
        var log = new List<string>();
        var b = MakeButton("Play", new(300, 300));
        b.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.OnClick.AddListener(() => log.Add("after"));
        // The exception must not leave Click, and the click still counts as done, so one faulty
        // listener cannot stop the rest or the caller.
        Assert.True(b.Click());
        Assert.Equal(["after"], log);
    }

    [Fact]
    public void A_disabled_button_looks_disabled_and_ignores_pointer_keys_and_direct_clicks()
    {
        var log = new List<string>();
        var b = MakeButton("Locked", new(300, 300), log);
        b.Interactable = false;
        driver.RunFrames(1);
        driver.ClickAt(Centre(b));
        // Besides the pointer click above, a direct call, a click by scene path and the keyboard
        // are tried. The two calls must also report the refusal by returning false.
        Assert.False(b.Click());
        Assert.False(driver.Click("/Canvas/Locked"));
        driver.Tap(Key.Tab).Tap(Key.Enter);
        Assert.Empty(log);
        Assert.Equal(SelectionState.Disabled, b.State);
        Assert.Equal(b.DisabledColor, b.TargetGraphic!.StateTint);
        // Moves the pointer off first, otherwise the button could come back highlighted instead of
        // normal. The tint is read straight after Interactable changes, so it must update without
        // waiting for a frame.
        driver.MovePointer(new(5, 5)).RunFrames(1);
        b.Interactable = true;
        Assert.Equal(b.NormalColor, b.TargetGraphic.StateTint);
    }

    [Fact]
    public void A_canvas_group_that_is_not_interactable_locks_its_buttons()
    {
        var log = new List<string>();
        var b = MakeButton("Play", new(300, 300), log);
        // The group sits on the canvas object, above the button. The button's own Interactable is
        // untouched, yet its state must come out as Disabled.
        canvas.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        driver.RunFrames(1);
        driver.ClickAt(Centre(b));
        Assert.Empty(log);
        Assert.Equal(SelectionState.Disabled, b.State);
    }

    [Fact]
    public void A_panel_drawn_over_a_button_takes_the_click()
    {
        var log = new List<string>();
        var b = MakeButton("Play", new(300, 300), log);
        // Made after the button under the same parent, so it is painted over it, and it spans 300
        // to 700 both ways. It has no handler of its own, yet it must still stop the click from
        // reaching the button.
        UIBuilder.Panel(canvas, "Cover", new(0, 0), new(300, 300), new(400, 400), UIPalette.Panel);
        driver.RunFrames(1);
        driver.ClickAt(Centre(b));
        Assert.Empty(log);
    }

    [Fact]
    public void Hover_and_press_change_the_look()
    {
        var b = MakeButton("Play", new(300, 300));
        driver.RunFrames(1);
        driver.MovePointer(Centre(b)).RunFrames(1);
        Assert.Equal(SelectionState.Highlighted, b.State);
        Assert.Equal(b.HighlightedColor, b.TargetGraphic!.StateTint);
        // The pointer stays over the button, so the press alone turns Highlighted into Pressed;
        // the states are read after a stepped frame.
        driver.Host.Input.SetPointerButton(0, true);
        driver.RunFrames(1);
        Assert.Equal(SelectionState.Pressed, b.State);
        driver.Host.Input.SetPointerButton(0, false);
        // The release and the move away reach the same frame, so the button goes straight back to
        // Normal without resting on the hover look.
        driver.MovePointer(new(5, 5)).RunFrames(1);
        Assert.Equal(SelectionState.Normal, b.State);
    }

    [Fact]
    public void Tab_and_arrows_move_the_focus_and_Enter_clicks()
    {
        var log = new List<string>();
        // The four buttons form a grid, with y rising: Left and Right on top, Below under Left and
        // Locked under Right. Creation order is also the order Tab is expected to follow.
        var left = MakeButton("Left", new(100, 400), log);
        var right = MakeButton("Right", new(500, 400), log);
        var below = MakeButton("Below", new(100, 100), log);
        var locked = MakeButton("Locked", new(500, 100), log);
        locked.Interactable = false;
        driver.RunFrames(1);

        driver.Tap(Key.Tab);
        Assert.Same(left, EventSystem.Focused);
        driver.Tap(Key.Right);
        Assert.Same(right, EventSystem.Focused);
        driver.Tap(Key.Down); // nothing interactable straight below Right but Below further off to the side
        Assert.Same(below, EventSystem.Focused);
        driver.Tap(Key.Enter);
        driver.Tap(Key.Tab); // skips the locked button and wraps round
        Assert.Same(left, EventSystem.Focused);
        // Backwards from the first button wraps to the end, where Locked is passed over again, so
        // the focus lands on Below.
        driver.Press(Key.LeftShift).Tap(Key.Tab).Release(Key.LeftShift);
        Assert.Same(below, EventSystem.Focused);
        // One entry shows that Enter clicked the button in focus and that moving the focus clicked
        // nothing.
        Assert.Equal(["Below"], log);
        Assert.True(EventSystem.ShowFocus);
    }

    [Fact]
    public void Arrow_keys_do_nothing_to_the_ui_until_something_has_focus()
    {
        var log = new List<string>();
        MakeButton("Play", new(300, 300), log);
        driver.RunFrames(1);
        // Enter is tried too: without focus it has no target, so a game that uses these keys for
        // play does not set off a button.
        driver.Tap(Key.Right).Tap(Key.Enter);
        Assert.Null(EventSystem.Focused);
        Assert.Empty(log);
    }

    [Fact]
    public void A_slider_follows_drags_and_keys_within_its_range()
    {
        var s = UIBuilder.Slider(canvas, "Volume", new(0, 0), new(200, 300), new(400, 20), 0, 10, 5);
        s.WholeNumbers = true;
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);
        driver.RunFrames(1);
        var r = s.RectTransform!.ScreenRect;

        // With a range of 0 to 10, a press at 0.8 of the width gives 8. The press alone sets the
        // value, before any drag.
        driver.MovePointer(new(r.X + r.Width * 0.8f, r.Center.Y));
        driver.Host.Input.SetPointerButton(0, true);
        driver.RunFrames(1);
        Assert.Equal(8, s.Value);
        // The button is still held, so the slider keeps following a pointer 300 pixels outside its
        // rect.
        driver.MovePointer(new(r.X - 300, r.Center.Y)).RunFrames(1); // dragged past the end: clamped
        Assert.Equal(0, s.Value);
        driver.Host.Input.SetPointerButton(0, false);
        driver.RunFrames(1);

        // The press also gave the slider the focus, which the arrow keys below depend on.
        Assert.Same(s, EventSystem.Focused);
        driver.Tap(Key.Right).Tap(Key.Right);
        Assert.Equal(2, s.Value);
        // One entry for each change: the press, the drag to the end, then two arrow steps of 1.
        // The fill and the handle then stand at 2 / 10 = 0.2 of the track.
        Assert.Equal([8f, 0f, 1f, 2f], seen);
        Assert.Equal(0.2f, s.FillRect!.AnchorMax.X, 4);
        Assert.Equal(0.2f, s.HandleRect!.AnchorMin.X, 4);

        // The value was 2, so NaN is not simply ignored: it turns into the minimum. Ordinary
        // comparisons with NaN are false, so a plain range check would let it through.
        s.Value = float.NaN;
        Assert.Equal(0, s.Value);
        s.MaxValue = -5; // never below the minimum
        Assert.Equal(0, s.MaxValue);
    }

    [Fact]
    public void A_text_field_takes_typed_text_once_focused()
    {
        var f = UIBuilder.InputField(canvas, "Name", new(0, 0), new(300, 300), new(300, 50));
        f.CharacterLimit = 8;
        driver.RunFrames(1);
        // Text typed without focus is dropped, not kept for the field that gains the focus next.
        driver.Type("ignored");
        Assert.Equal("", f.Value);
        driver.ClickAt(Centre(f));
        // The tab is left out and does not use up the limit: the first eight characters of what
        // remains are hellowor.
        driver.Type("hello\tworld!");
        Assert.Equal("hellowor", f.Value);
        driver.Tap(Key.Backspace);
        Assert.Equal("hellowo", f.Value);
        // The focused field shows a trailing underscore in its text component, which must stay out
        // of Value.
        Assert.Equal("hellowo_", f.TextComponent!.Value);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_shows_its_check_mark()
    {
        var t = UIBuilder.Toggle(canvas, "Snow", "Snow", new(0, 0), new(300, 300), false);
        var seen = new List<bool>();
        t.OnValueChanged.AddListener(seen.Add);
        driver.RunFrames(1);
        Assert.False(t.Checkmark!.Enabled);
        driver.Click("/Canvas/Snow");
        Assert.True(t.IsOn);
        Assert.True(t.Checkmark.Enabled);
        // A single entry shows that one click flips the toggle once and reports the new value, not
        // the old one.
        Assert.Equal([true], seen);
    }

    /// <summary>
    /// Keeps each draw call in order with its final rect and colour, so tests can compare what
    /// reached the painter. A focus ring is listed too, under the name focus, so a test that
    /// compares the whole list has to run with no focus showing.
    /// </summary>
    sealed class Recorder : IUIPainter
    {
        public readonly List<(string Name, Rect Rect, Color Color)> Items = [];
        public void DrawImage(Image image, Rect rect, Color color) => Items.Add((image.Name, rect, color));
        public void DrawText(Text text, Rect rect, Color color, float scale) => Items.Add((text.Name, rect, color));
        public void DrawFocus(Rect rect) => Items.Add(("focus", rect, Color.White));
    }

    [Theory]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(0.5f, 0.5f, 0.25f)]
    [InlineData(2f, 1f, 1f)]   // kept within 0..1
    [InlineData(-1f, 1f, 0f)]  // invisible: not drawn at all
    public void Canvas_group_alpha_multiplies_every_graphic_below_it(float outer, float inner, float expected)
    {
        var panel = UIBuilder.Panel(canvas, "Outer", new(0, 0), new(100, 100), new(300, 300), Color.White);
        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = outer;
        // Starts at full alpha, so the alpha recorded comes from the two groups alone: 0.5 x 0.5 =
        // 0.25. Centred in a panel spanning 100 to 400, the 100 x 100 child lands at (200, 200).
        var child = UIBuilder.Panel(panel, "Inner", new(0.5f, 0.5f), Vector2.Zero, new(100, 100), UIPalette.Coral.WithAlpha(1f));
        child.SceneObject.AddComponent<CanvasGroup>().Alpha = inner;
        var rec = new Recorder();
        canvas.Paint(rec);
        if (expected == 0)
        {
            // The outer group is the one at zero, so both panels must be missing: a graphic with
            // no alpha is skipped, not drawn transparent.
            Assert.Empty(rec.Items);
            return;
        }
        var item = Assert.Single(rec.Items, i => i.Name == "Inner");
        Assert.Equal(expected, item.Color.A, 4);
        Assert.Equal(new Rect(200, 200, 100, 100), item.Rect);
    }

    [Fact]
    public void Canvases_paint_in_sort_order_and_children_over_parents()
    {
        var top = UIBuilder.CreateCanvas("Top", sortOrder: 5);
        // This panel is made before the two on the other canvas, so painting panels in the order
        // they were made would put it first and fail.
        UIBuilder.Panel(top, "OnTop", new(0, 0), Vector2.Zero, new(10, 10), Color.White);
        var under = UIBuilder.Panel(canvas, "Under", new(0, 0), Vector2.Zero, new(10, 10), Color.White);
        UIBuilder.Panel(under, "Child", new(0, 0), Vector2.Zero, new(10, 10), Color.White);
        driver.RunFrames(1);
        var rec = new Recorder();
        Canvas.PaintAll(rec);
        Assert.Equal(["Under", "Child", "OnTop"], rec.Items.Select(i => i.Name));
    }

    /// <summary>
    /// Does nothing with the calls, so bytes counted around a paint come from the UI itself.
    /// Recorder would not serve here, as its list grows.
    /// </summary>
    sealed class NullPainter : IUIPainter
    {
        public void DrawImage(Image image, Rect rect, Color color) { }
        public void DrawText(Text text, Rect rect, Color color, float scale) { }
        public void DrawFocus(Rect rect) { }
    }

    [Fact]
    public void Steady_ui_frames_allocate_nothing()
    {
        for (int i = 0; i < 6; i++) MakeButton($"B{i}", new(50 + i * 210, 300));
        UIBuilder.Slider(canvas, "S", new(0, 0), new(300, 100), new(300, 20), 0, 1, 0.5f);
        var painter = new NullPainter();
        // Rests on the first button, which covers 50 to 250 by 300 to 360. With the Tab below, the
        // measured frames then include a hovered and a focused widget.
        driver.MovePointer(new(60, 310));
        driver.RunFrames(3);
        driver.Tap(Key.Tab);
        // The frames, the key and this paint come before the baseline, so that work done once,
        // such as filling buffers for the first time, is not counted.
        Canvas.PaintAll(painter);
        long before = ThreadAllocations.Start();
        for (int i = 0; i < 60; i++)
        {
            driver.Host.Step();
            Canvas.PaintAll(painter);
        }
        // Compares the thread's byte count exactly, so even one small allocation in the 60 frames
        // fails. The count belongs to the current thread, so the loop has to stay on it.
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void More_canvases_shown_at_once_than_ever_before_paint_without_allocating()
    {
        // Made with the scene and shown a few at a time, as markers are; then all at once for the first time.
        var extra = new List<Canvas>();
        for (int i = 0; i < 24; i++)
        {
            // Sort orders 0, 1 and 2 are shared by eight canvases each, so the sort also has ties
            // to deal with.
            var c = UIBuilder.CreateCanvas($"Marker{i}", sortOrder: i % 3);
            UIBuilder.Panel(c, $"Bar{i}", new(0, 0), Vector2.Zero, new(10, 10), Color.White);
            extra.Add(c);
        }
        var painter = new NullPainter();
        // The warm-up paint sees one marker. Had all 24 been shown, buffers could have grown to
        // full size then and the test would prove nothing.
        foreach (var c in extra) c.SceneObject.SetActive(false);
        extra[0].SceneObject.SetActive(true);
        driver.RunFrames(1);
        Canvas.PaintAll(painter);
        // Switched on before the baseline, so the cost of activation is left out and the paint
        // alone is measured.
        foreach (var c in extra) c.SceneObject.SetActive(true);

        long before = ThreadAllocations.Start();
        Canvas.PaintAll(painter);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
