// The settings panel the main menu and the pause menu share (one template): volumes, aim, view and
// display on one page, key and gamepad bindings on the other. Every change is applied and stored at
// once: sensitivity and automatic fire in the save file, everything else in the preference store.
// Builds its widgets the first time it opens; the frame tick only runs while it is open.
using System.Globalization;
using System.Numerics;
using Splashdown.Engine.Audio;
using Splashdown.Engine.Core;
using Splashdown.Engine.Input;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Time;
using Splashdown.Engine.UI;

namespace Splashdown.Game;

/// <summary>
/// Runs a settings panel whose widgets are made in code and hold no settings of their own. Build
/// makes the widgets once, and Refresh copies the stored values onto them with refreshing raised so
/// that no handler answers. A player's change runs the other way: the widget calls SetUser,
/// SetSensitivity or SetAutoFire, which stores the value and calls Refresh again. Rebind puts an
/// action in capture, and from the next frame OnFrame passes input to CaptureKey or CapturePad
/// until a press binds, is refused or cancels. The frame in which the panel used the back key is
/// kept per run, so that other screens can ask OwnsBackKey.
/// </summary>
public sealed class SettingsScreen : Component
{
    /// <summary>
    /// These bound both the slider in Build and the clamp in SetSensitivity, so a change here moves
    /// the two together.
    /// </summary>
    public const float MinSensitivity = 0.2f, MaxSensitivity = 2f;

    /// <summary>
    /// Read once because Enum.GetValues builds a new array on each call and a capture scans the
    /// list every frame.
    /// </summary>
    static readonly Key[] AllKeys = Enum.GetValues<Key>();
    static readonly GamepadButton[] AllPads = Enum.GetValues<GamepadButton>();
    static long backKeyTakenFrame { get => RunSettingsScreen.Of.backKeyTakenFrame; set => RunSettingsScreen.Of.backKeyTakenFrame = value; }

    SceneObject? general, controls;
    Button? generalTab, controlsTab;
    Text? status;
    Slider? music, effects, sensitivity;
    Text? musicValue, effectsValue, sensitivityValue;
    Toggle? autoFire, invertY, shake, fullscreen, vsync, aimToggle, colourBlind, detail;
    Button? frameCap, uiScale;
    readonly Dictionary<InputAction, (Button Key, Button Pad)> bindingButtons = [];
    Selectable? returnFocus; // the widget that had the focus when the panel opened
    /// <summary>
    /// Set by Build. Refresh checks it before using the widget fields, which are null until then.
    /// </summary>
    bool built;
    /// <summary>
    /// True only while Refresh writes the widgets. The three Set methods return at once while it is
    /// up, so showing a value cannot store it again.
    /// </summary>
    bool refreshing;
    /// <summary>
    /// The action waiting for a new key or button, or null when nothing is waiting.
    /// </summary>
    InputAction? capture;
    /// <summary>
    /// Which device the wait is for. It keeps its value after capture is cleared, and Report relies
    /// on that to log the right preference name.
    /// </summary>
    bool capturePad;
    long captureFrame;

    /// <summary>True while the panel waits for a key or has just used Escape this frame: screens leave Escape alone then.</summary>
    public static bool OwnsBackKey => backKeyTakenFrame == GameTime.FrameCount || (capturer != null && capturer.capture != null && capturer.IsOpen);

    /// <summary>
    /// The panel that last called Rebind. It is not cleared when the wait ends, so OwnsBackKey also
    /// checks that panel's capture and IsOpen.
    /// </summary>
    static SettingsScreen? capturer { get => RunSettingsScreen.Of.capturer; set => RunSettingsScreen.Of.capturer = value; }

    /// <summary>The settings' effect on the engine: bus volumes and the interface scale. Every scene start runs it.</summary>
    public static void ApplyAudio()
    {
        // Settings are stored as whole percentages and the engine takes fractions: a stored 80
        // becomes 0.8.
        AudioSystem.MusicVolume = UserSettings.Get(UserSetting.MusicVolume) / 100f;
        AudioSystem.EffectsVolume = UserSettings.Get(UserSetting.EffectsVolume) / 100f;
        Canvas.UserScale = UserSettings.Get(UserSetting.UIScale) / 100f;
    }

    /// <summary>
    /// May be called while the panel is already open: it goes back to the first page and keeps the
    /// focus target it first remembered.
    /// </summary>
    public void Show()
    {
        // Must come before SetActive(true), after which IsOpen is true. On a second Show the focus
        // may be on one of the panel's own widgets, which would be no use to return to.
        if (!IsOpen) returnFocus = EventSystem.Focused;
        // In front of everything else on its canvas (the menu's coin and store buttons come later in the scene).
        if (Transform.Parent is { } canvas) Transform.SetSiblingIndex(canvas.ChildCount - 1);
        Build();
        ShowGeneral();
        SceneObject.SetActive(true);
        // The stored values may have changed while the panel was closed, and the widgets only hold
        // what the last Refresh wrote.
        Refresh();
        if (generalTab != null) EventSystem.SetFocus(generalTab, fromKeyboard: EventSystem.ShowFocus);
    }

    public void Hide()
    {
        capture = null;
        SceneObject.SetActive(false);
        // The remembered widget may have been hidden or disabled in the meantime; in that case the
        // focus is not moved.
        if (returnFocus != null && returnFocus.IsActiveAndEnabled) EventSystem.SetFocus(returnFocus, fromKeyboard: EventSystem.ShowFocus);
    }

    /// <summary>
    /// Read from the hierarchy, not from a flag, so it is also false when a parent of the panel is
    /// inactive.
    /// </summary>
    public bool IsOpen => SceneObject.ActiveInHierarchy;

    public void ShowGeneral() => Page(true);

    public void ShowControls() => Page(false);

    /// <summary>Every key and button back to the game's defaults.</summary>
    public void ResetBindings()
    {
        InputBindings.ResetToDefaults();
        // Drops a wait in progress, so the Refresh below shows the binding's name again in place
        // of the dots.
        capture = null;
        Say("Controls reset to their defaults");
        Refresh();
    }

    /// <summary>Starts waiting for the key (or gamepad button) to give <paramref name="action"/>.</summary>
    public void Rebind(InputAction action, bool pad)
    {
        // A second Rebind during a wait simply replaces the action. The Refresh at the end puts
        // the earlier button's name back and moves the dots to the new one.
        capture = action;
        capturer = this;
        capturePad = pad;
        // The key that clicked the button can still read as down in this frame. If Enter starts
        // the wait in frame 500, OnFrame ignores frame 500 and listens from 501, so Enter does not
        // bind itself.
        captureFrame = GameTime.FrameCount;
        Say(pad
            ? $"Press a gamepad button for {InputBindings.Label(action)} (Start cancels)"
            : $"Press a key for {InputBindings.Label(action)} (Escape cancels)");
        Refresh();
    }

    /// <summary>
    /// Show and Page call Build too, so whichever runs first does the work and the others return at
    /// the built check.
    /// </summary>
    protected override void OnCreated() => Build();

    /// <summary>
    /// Covers the panel being switched off by something other than Hide, such as a hidden parent. A
    /// wait left over would take the first key pressed after reopening.
    /// </summary>
    protected override void OnDisabled() => capture = null;

    protected override void OnFrame()
    {
        var s = GameInput.State;
        if (capture is InputAction a)
        {
            // Stamped on every waiting frame, before the key is handled: the Escape that cancels
            // clears capture, and from then on only this stamp tells other screens that the press
            // was used.
            backKeyTakenFrame = GameTime.FrameCount;
            if (GameTime.FrameCount == captureFrame) return; // the press that started the wait
            if (capturePad) CapturePad(s, a);
            else CaptureKey(s, a);
            return;
        }
        if (s.KeyDown(Key.Escape) || s.GamepadDown(GamepadButton.Start) || s.GamepadDown(GamepadButton.East))
        {
            // After Hide the panel is no longer open, so the stamp alone keeps the same press from
            // also closing the screen behind. It needs no reset, as the next frame has another
            // number.
            backKeyTakenFrame = GameTime.FrameCount;
            UISound.Play("click");
            Hide();
        }
    }

    void CaptureKey(InputState s, InputAction a)
    {
        // Checked before the scan, so Escape cancels and never reaches TryBindKey.
        if (s.KeyDown(Key.Escape) || s.PointerDown(0))
        {
            capture = null;
            Say("");
            Refresh();
            return;
        }
        foreach (var k in AllKeys)
        {
            // Key.None means no key, so it is not a candidate. When several keys go down in one
            // frame, the first in enum order is taken.
            if (k == Key.None || !s.KeyDown(k)) continue;
            // Cleared before Report, whose Refresh would otherwise still draw dots on this button.
            // A refused key ends the wait as well; the player has to click again.
            capture = null;
            Report(InputBindings.TryBindKey(a, k, out var holder), a, InputBindings.KeyName(k), holder);
            return;
        }
    }

    void CapturePad(InputState s, InputAction a)
    {
        // Escape and the pointer cancel here too, so a wait for a gamepad button can be left
        // without a gamepad.
        if (s.GamepadDown(GamepadButton.Start) || s.KeyDown(Key.Escape) || s.PointerDown(0))
        {
            capture = null;
            Say("");
            Refresh();
            return;
        }
        foreach (var b in AllPads)
        {
            if (!s.GamepadDown(b)) continue;
            capture = null;
            Report(InputBindings.TryBindPad(a, b, out var holder), a, InputBindings.PadName(b), holder);
            return;
        }
    }

    /// <summary>
    /// Ends a capture with a message, a sound and fresh labels. The holder is used only for a
    /// conflict, where it names the action that already has the key.
    /// </summary>
    void Report(BindResult r, InputAction a, string what, InputAction holder)
    {
        if (r == BindResult.Bound) Log.Info($"Binding {(capturePad ? InputBindings.PadPref(a) : InputBindings.KeyPref(a))} = {what}");
        Say(r switch
        {
            BindResult.Bound => $"{InputBindings.Label(a)}: {what}",
            BindResult.Conflict => $"{what} is already used for {InputBindings.Label(holder)}: not changed",
            BindResult.Reserved => $"{what} is kept for menus and pause: not changed",
            _ => $"{what} cannot be bound",
        });
        UISound.Play(r == BindResult.Bound ? "click" : "failure");
        Refresh();
    }

    void Say(string text)
    {
        if (status != null) status.Value = text;
    }

    void Page(bool first)
    {
        Build();
        general?.SetActive(first);
        controls?.SetActive(!first);
        if (generalTab?.TargetGraphic != null) generalTab.TargetGraphic.Color = first ? UIPalette.Sun : UIPalette.Sea;
        if (controlsTab?.TargetGraphic != null) controlsTab.TargetGraphic.Color = first ? UIPalette.Sea : UIPalette.Sun;
        // Replaces whatever message the status line held, so a binding result does not follow the
        // player to the other page.
        if (!first) Say("Click a key or button to change it");
        else Say("");
    }

    /// <summary>Shows the stored values on every widget without firing their handlers.</summary>
    void Refresh()
    {
        // The null-forgiving accesses below depend on this check.
        if (!built) return;
        refreshing = true;
        music!.SetValueWithoutNotify(UserSettings.Get(UserSetting.MusicVolume));
        effects!.SetValueWithoutNotify(UserSettings.Get(UserSetting.EffectsVolume));
        musicValue!.Value = Percent(UserSettings.Get(UserSetting.MusicVolume));
        effectsValue!.Value = Percent(UserSettings.Get(UserSetting.EffectsVolume));
        // Without a loaded save the row shows the neutral value 1.
        float sens = SaveData.Instance?.Sensivity ?? 1f;
        sensitivity!.SetValueWithoutNotify(float.IsFinite(sens) ? sens : 1f);
        sensitivityValue!.Value = sens.ToString("0.00", CultureInfo.InvariantCulture);
        autoFire!.SetIsOnWithoutNotify(SaveData.Instance?.AutoShot ?? false);
        invertY!.SetIsOnWithoutNotify(UserSettings.IsOn(UserSetting.InvertY));
        aimToggle!.SetIsOnWithoutNotify(UserSettings.IsOn(UserSetting.AimToggle));
        colourBlind!.SetIsOnWithoutNotify(UserSettings.IsOn(UserSetting.ColourBlindMarkers));
        detail!.SetIsOnWithoutNotify(UserSettings.IsOn(UserSetting.Detail));
        shake!.SetIsOnWithoutNotify(UserSettings.IsOn(UserSetting.CameraShake));
        fullscreen!.SetIsOnWithoutNotify(UserSettings.IsOn(UserSetting.Fullscreen));
        vsync!.SetIsOnWithoutNotify(UserSettings.IsOn(UserSetting.VSync));
        SetLabel(frameCap, FrameCapText(UserSettings.Get(UserSetting.FrameCap)));
        SetLabel(uiScale, Percent(UserSettings.Get(UserSetting.UIScale)));
        foreach (var (a, (key, pad)) in bindingButtons)
        {
            // Only one button in a row shows dots: capture picks the action and capturePad picks
            // the device.
            bool waiting = capture == a;
            SetLabel(key, waiting && !capturePad ? "..." : KeyText(a));
            SetLabel(pad, waiting && capturePad ? "..." : InputBindings.PadName(InputBindings.PadFor(a)));
        }
        refreshing = false;
    }

    static string Percent(int v) => v.ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>
    /// Zero means no cap and reads "Off"; 60 reads "60 fps".
    /// </summary>
    static string FrameCapText(int v) => v == 0 ? "Off" : v.ToString(CultureInfo.InvariantCulture) + " fps";

    /// <summary>Fire and aim always have the mouse; a key is an extra.</summary>
    public static string KeyText(InputAction a)
    {
        var k = InputBindings.KeyFor(a);
        string mouse = a == InputAction.Fire ? "Left mouse" : a == InputAction.Aim ? "Right mouse" : "";
        if (mouse.Length == 0) return InputBindings.KeyName(k);
        return k == Key.None ? mouse : mouse + " / " + InputBindings.KeyName(k);
    }

    /// <summary>
    /// Finds the label through the button's child named "Text". A missing button or child is
    /// skipped without an error.
    /// </summary>
    static void SetLabel(Button? b, string text)
    {
        var t = b?.SceneObject.Find("Text")?.GetComponent<Text>();
        if (t != null) t.Value = text;
    }

    // ---- changes ----

    void SetUser(UserSetting s, int v)
    {
        // Stops the round trip: Refresh writes a widget, and its handler would come back here.
        if (refreshing) return;
        // Only the log line depends on the result of Set; the engine values and the labels are
        // brought up to date either way.
        if (UserSettings.Set(s, v)) Log.Info(string.Create(CultureInfo.InvariantCulture, $"Setting {UserSettings.KeyOf(s)} = {v}"));
        ApplyAudio();
        Refresh();
    }

    void SetSensitivity(float v)
    {
        if (refreshing) return;
        var save = SaveData.Instance;
        if (save == null || !float.IsFinite(v)) return;
        // Rounded before the comparison below, so a drag writes the save once per 0.01 step and
        // not for every small movement: 1.234 becomes 1.23, and a save already at 1.23 is left
        // alone.
        v = MathF.Round(Math.Clamp(v, MinSensitivity, MaxSensitivity), 2);
        if (v == save.Sensivity) return;
        save.Sensivity = v;
        // The level's own settings slider shows the same value, or its watch would write the old one back.
        SceneObject.FindComponent<Kelo_GameController>()?.sensivitySlider?.SetValueWithoutNotify(v);
        Kelo_SaveLoad.SaveProgress();
        Refresh();
    }

    void SetAutoFire(bool on)
    {
        if (refreshing) return;
        var save = SaveData.Instance;
        // Also protects the call below: AutoShot() is not told which state is wanted, so it must
        // run only when the stored value differs from the requested one.
        if (save == null || save.AutoShot == on) return;
        // In a level the controller's own switch also swaps the fire button; elsewhere the value alone changes.
        var level = SceneObject.FindComponent<Kelo_GameController>();
        if (level != null) level.AutoShot();
        else
        {
            save.AutoShot = on;
            Kelo_SaveLoad.SaveProgress();
        }
        Refresh();
    }

    // ---- building ----

    void Build()
    {
        if (built) return;
        // Raised before the work starts, so a nested call to Build returns at once and cannot make
        // a second set of widgets.
        built = true;
        var box = UIBuilder.Panel(this, "Box", new(0.5f, 0.5f), Vector2.Zero, new(1060, 620), UIPalette.Paper, 24);
        var title = UIBuilder.Label(box, "Title", "Settings", UIBuilder.TitleSize, TextAlign.MiddleCenter, UIPalette.Ink);
        title.RectTransform!.Set(new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -16), new(600, 56));
        generalTab = Tab(box, "GeneralTab", "General", -130, ShowGeneral);
        controlsTab = Tab(box, "ControlsTab", "Controls", 130, ShowControls);

        general = PageObject(box, "General");
        // In the row helpers the two numbers after the caption are column and row; a slider's
        // range follows them.
        music = SliderRow(general, "MusicVolume", "Music volume", 0, 0, 0, 100, out musicValue, v => SetUser(UserSetting.MusicVolume, (int)MathF.Round(v)));
        effects = SliderRow(general, "EffectsVolume", "Effects volume", 0, 1, 0, 100, out effectsValue, v => SetUser(UserSetting.EffectsVolume, (int)MathF.Round(v)));
        sensitivity = SliderRow(general, "Sensitivity", "Aim sensitivity", 0, 2, MinSensitivity, MaxSensitivity, out sensitivityValue, SetSensitivity);
        autoFire = ToggleRow(general, "AutoFire", "Automatic fire", 0, 3, SetAutoFire);
        invertY = ToggleRow(general, "InvertY", "Invert up/down", 0, 4, on => SetUser(UserSetting.InvertY, on ? 1 : 0));
        shake = ToggleRow(general, "CameraShake", "Camera shake", 1, 0, on => SetUser(UserSetting.CameraShake, on ? 1 : 0));
        fullscreen = ToggleRow(general, "Fullscreen", "Fullscreen", 1, 1, on => SetUser(UserSetting.Fullscreen, on ? 1 : 0));
        vsync = ToggleRow(general, "VSync", "Vertical sync", 1, 2, on => SetUser(UserSetting.VSync, on ? 1 : 0));
        // The button holds no value. Each click stores the choice after the current one, and the
        // Refresh in SetUser writes the new caption.
        frameCap = ChoiceRow(general, "FrameCap", "Frame cap", 1, 3, () => SetUser(UserSetting.FrameCap, UserSettings.NextChoice(UserSetting.FrameCap)));
        uiScale = ChoiceRow(general, "UIScale", "Interface size", 1, 4, () => SetUser(UserSetting.UIScale, UserSettings.NextChoice(UserSetting.UIScale)));
        aimToggle = ToggleRow(general, "AimToggle", "Toggle aim", 0, 5, on => SetUser(UserSetting.AimToggle, on ? 1 : 0));
        colourBlind = ToggleRow(general, "ColourBlind", "Colour-blind mode", 1, 5, on => SetUser(UserSetting.ColourBlindMarkers, on ? 1 : 0));
        detail = ToggleRow(general, "Detail", "Shadows and fog", 0, 6, on => SetUser(UserSetting.Detail, on ? 1 : 0));

        controls = PageObject(box, "Controls");
        var cp = controls.GetComponent<RectTransform>()!;
        for (int i = 0; i < InputBindings.Actions.Length; i++)
        {
            // Declared inside the loop so that each button's click handler captures its own
            // action.
            var a = InputBindings.Actions[i];
            // Six actions to a column, with room for two columns. Index 7 gives column 1, row 1,
            // so x is 265 and y is -44 - 56 = -100. An index of 12 or more would get the same x as
            // column 1 and overlap it.
            int col = i / 6, row = i % 6;
            float x = col == 0 ? -265 : 265, y = -44 - row * 56;
            if (row == 0) ColumnHeadings(cp, x);
            var label = UIBuilder.Label(cp, "Label." + a, InputBindings.Label(a), UIBuilder.BodySize, TextAlign.MiddleLeft, UIPalette.Ink);
            label.RectTransform!.Set(new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(x - 150, y), new(190, 48));
            var key = Small(controls, InputBindings.KeyPref(a), new(x + 40, y), 170, () => Rebind(a, false));
            var pad = Small(controls, InputBindings.PadPref(a), new(x + 185, y), 110, () => Rebind(a, true));
            // Refresh fills in the captions through this map; both buttons are created with empty
            // text.
            bindingButtons[a] = (key, pad);
        }
        var reset = UIBuilder.Button(cp, "ResetBindings", "Reset to defaults", new(1, 0), new(-20, -104), new(240, 50), UIPalette.Coral);
        reset.OnClick.AddListener(() =>
        {
            UISound.Play("click");
            ResetBindings();
        });

        status = UIBuilder.Label(box, "Status", "", UIBuilder.BodySize, TextAlign.MiddleCenter, UIPalette.Ink);
        status.RectTransform!.Set(new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 78), new(1000, 30));
        var back = UIBuilder.Button(box, "Back", "Back", new(0.5f, 0), new(0, 14), new(220, 56), UIPalette.Sun);
        back.OnClick.AddListener(() =>
        {
            UISound.Play("click");
            Hide();
        });
    }

    // Over each column of bindings: which device the buttons below belong to.
    static void ColumnHeadings(RectTransform page, float x)
    {
        // The offsets and widths repeat those of the key and gamepad buttons in Build (40 and 170,
        // 185 and 110), so move them together.
        foreach (var (name, text, dx, width) in new[] { ("Keyboard", "Keyboard", 40f, 170f), ("Gamepad", "Gamepad", 185f, 110f) })
        {
            // The suffix 0 or 1 comes from the sign of x and keeps the object names of the two
            // columns apart.
            var h = UIBuilder.Label(page, $"Heading.{name}.{(x < 0 ? 0 : 1)}", text, 18, TextAlign.MiddleCenter, UIPalette.Ink.WithAlpha(0.7f));
            h.RectTransform!.Set(new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(x + dx, -6), new(width, 30));
        }
    }

    Button Tab(Component box, string name, string label, float x, Action open)
    {
        var b = UIBuilder.Button(box, name, label, new(0.5f, 1), new(x, -80), new(230, 50), UIPalette.Sea);
        b.OnClick.AddListener(() =>
        {
            UISound.Play("click");
            open();
        });
        return b;
    }

    /// <summary>
    /// Both pages take the same rectangle in the box, so Page must leave just one of them active.
    /// </summary>
    static SceneObject PageObject(Component box, string name)
    {
        var rt = UIBuilder.Child(box, name, new(0.5f, 1), new(0, -142), new(1060, 360));
        return rt.SceneObject;
    }

    /// <summary>
    /// Measured from the top centre of the page, with y falling as rows go down: column 1, row 3 is
    /// (265, -6 - 174) = (265, -180).
    /// </summary>
    static Vector2 Cell(int col, int row) => new(col == 0 ? -265 : 265, -6 - row * 58);

    static void RowLabel(SceneObject page, string name, string text, Vector2 at)
    {
        var label = UIBuilder.Label(page.GetComponent<RectTransform>()!, "Label." + name, text, UIBuilder.BodySize, TextAlign.MiddleLeft, UIPalette.Ink);
        label.RectTransform!.Set(new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(at.X - 130, at.Y), new(210, 50));
    }

    Slider SliderRow(SceneObject page, string name, string text, int col, int row, float min, float max, out Text value, Action<float> changed)
    {
        var at = Cell(col, row);
        RowLabel(page, name, text, at);
        var rt = page.GetComponent<RectTransform>()!;
        // Short enough that the knob at the far end stays clear of the value beside it.
        var s = UIBuilder.Slider(rt, name, new(0.5f, 1), new(at.X + 50, at.Y - 15), new(150, 20), min, max, min);
        // Whole steps for the 0 to 100 volumes; the sensitivity range ends at 2 and keeps its
        // fractions.
        s.WholeNumbers = max > 10;
        // Attached after the range and WholeNumbers are set, so setting up the slider cannot call
        // the handler while Build is still filling the fields.
        s.OnValueChanged.AddListener(v => changed(v));
        value = UIBuilder.Label(rt, name + ".Value", "", UIBuilder.BodySize, TextAlign.MiddleRight, UIPalette.Ink);
        value.RectTransform!.Set(new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(at.X + 200, at.Y), new(70, 50));
        return s;
    }

    static Toggle ToggleRow(SceneObject page, string name, string text, int col, int row, Action<bool> changed)
    {
        var at = Cell(col, row);
        RowLabel(page, name, text, at);
        var t = UIBuilder.Toggle(page.GetComponent<RectTransform>()!, name, "", new(0.5f, 1), new(at.X + 60, at.Y - 3), false);
        // The click sound belongs to the change event, so Refresh, which sets toggles without
        // notifying, stays silent.
        t.OnValueChanged.AddListener(on =>
        {
            UISound.Play("click");
            changed(on);
        });
        return t;
    }

    static Button ChoiceRow(SceneObject page, string name, string text, int col, int row, Action next)
    {
        var at = Cell(col, row);
        RowLabel(page, name, text, at);
        var b = UIBuilder.Button(page.GetComponent<RectTransform>()!, name, "", new(0.5f, 1), new(at.X + 110, at.Y), new(180, 48), UIPalette.Sea);
        b.OnClick.AddListener(() =>
        {
            UISound.Play("click");
            next();
        });
        return b;
    }

    /// <summary>
    /// Takes a finished position, not a column and row, because the bindings page has its own row
    /// spacing of 56 where Cell uses 58.
    /// </summary>
    static Button Small(SceneObject page, string name, Vector2 at, float width, Action click)
    {
        var b = UIBuilder.Button(page.GetComponent<RectTransform>()!, name, "", new(0.5f, 1), at, new(width, 46), UIPalette.Sea);
        b.OnClick.AddListener(() =>
        {
            UISound.Play("click");
            click();
        });
        return b;
    }

    // What the names above hold for one run (each test's own), kept in the run's state.
    sealed class RunSettingsScreen
    {
        public static RunSettingsScreen Of => Splashdown.Engine.Core.RuntimeState.Current.Get<RunSettingsScreen>();

        /// <summary>
        /// Starts at -1 so that OwnsBackKey does not match frame 0 before the panel has used the
        /// key.
        /// </summary>
        public long backKeyTakenFrame = -1;
        public SettingsScreen? capturer;
    }
}
