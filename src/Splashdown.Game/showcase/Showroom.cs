// The Showroom: a code-built scene that shows every widget and the 3D backend at work (lit primitives,
// a render-texture camera on a screen, sky and fog), so a newcomer sees the window working before the
// game's own scenes exist. It logs what the player does with it; the window tests read those lines.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Rendering;
using Splashdown.Engine.UI;

namespace Splashdown.Game.Showcase;

/// <summary>
/// Install puts a Module into the host's list, Module registers Build under SceneName, and Build
/// sets the global render settings, then makes the 3D set, then the UI. After that nothing here
/// runs the scene as a whole: motion comes from Spinner and FillCycler each frame, and reactions
/// from the listeners that BuildUi attaches. The two halves meet in the snow toggle, which finds a
/// primitive of the set by its object name. The extra sound button actions are the one piece of
/// changeable state, and they belong to the current run, not to this static class.
/// </summary>
public static class Showroom
{
    public const string SceneName = "Showroom";
    /// <summary>
    /// These paths repeat the object names given in BuildUi, so renaming a widget there means
    /// changing its path here too.
    /// </summary>
    public const string SoundButtonPath = "/Canvas/Panel/SoundButton";
    public const string LockedButtonPath = "/Canvas/Panel/LockedButton";
    public const string TextFieldPath = "/Canvas/Panel/TextField";
    public const string FadePanelPath = "/Canvas/Panel/Fade";
    public const string ClickedLine = "Showroom: sound button clicked";
    public const float FadeAlpha = 0.5f;

    /// <summary>Run, in order, after the sound button's own handler on every click (the audio layer adds its click sound here).</summary>
    public static List<Action> SoundButtonHandlers => RunShowroom.Of.SoundButtonHandlers;

    /// <summary>The sound button's colour (the window tests look for it on screen).</summary>
    public static readonly Color SoundButtonColor = UIPalette.Sun;

    public static readonly Color LockedButtonColor = UIPalette.Sea;

    public static readonly Color FadeColor = UIPalette.Coral;

    public static readonly Color PanelColor = new(1f, 1f, 1f, 1f);

    public static readonly Color SkyTop = new(0.22f, 0.56f, 0.93f);

    /// <summary>Registers the scene with every host (window, headless, tests).</summary>
    public sealed class Module : IHostModule
    {
        public void Attach(Runtime runtime) => runtime.Scenes.Register(SceneName, Build);
    }

    /// <summary>Adds the module to the default host modules once.</summary>
    public static void Install()
    {
        // The check goes by type, so calling Install again leaves the list as it was.
        foreach (var m in HostBootstrap.Modules)
            if (m is Module) return;
        HostBootstrap.Modules.Add(new Module());
    }

    public static void Build(Scene scene)
    {
        // Render settings are static and would keep what an earlier scene set. The reset has to
        // come first, or it would wipe the values below.
        RenderSettings.Reset();
        RenderSettings.AmbientColor = new(0.4f, 0.44f, 0.52f);
        RenderSettings.FogColor = new(0.8f, 0.9f, 1f);
        // The main camera is about 13 units from the middle of the screen frame, so the set stays
        // in front of the fog and only what lies beyond 18 units begins to fade.
        RenderSettings.FogStart = 18f;
        RenderSettings.FogEnd = 70f;
        BuildWorld();
        BuildUi();
    }

    static void BuildWorld()
    {
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.Clear = CameraClear.Sky;
        cam.SkyTop = SkyTop;
        cam.SkyHorizon = new(0.86f, 0.94f, 1f);
        cam.FieldOfView = 50f;
        // Aimed right of the set so the set sits in the part of the screen the side panel leaves free.
        camObj.Transform.Position = new(0.4f, 3.4f, 9.5f);
        camObj.Transform.LookAt(new(0.4f, 0.8f, 0f));

        var sun = new SceneObject("Sun");
        var light = sun.AddComponent<DirectionalLight>();
        light.Color = new(1f, 0.95f, 0.84f);
        light.Intensity = 0.75f;
        light.Shadows = true;
        sun.Transform.Rotation = Transform.FromEuler(new(-50f, -35f, 0f));

        var ground = MeshRenderer.CreatePrimitive(PrimitiveType.Plane, "Ground", UIPalette.Sand);
        ground.Transform.LocalScale = new(20f, 1f, 20f);
        var pool = MeshRenderer.CreatePrimitive(PrimitiveType.Box, "Pool", new(0.2f, 0.7f, 0.88f));
        // The slab is 0.04 thick and centred at 0.01, so its top is at 0.03, just clear of the
        // ground. Level with it, the two surfaces would flicker.
        pool.Transform.Position = new(-2.2f, 0.01f, -1.5f);
        pool.Transform.LocalScale = new(11f, 0.04f, 3.2f);

        (PrimitiveType Type, Color Color)[] set =
        [
            (PrimitiveType.Box, UIPalette.Coral),
            (PrimitiveType.Sphere, UIPalette.Sun),
            (PrimitiveType.Capsule, UIPalette.Palm),
            (PrimitiveType.Cylinder, new(0.55f, 0.45f, 0.9f)),
            (PrimitiveType.Cone, new(0.98f, 0.5f, 0.7f)),
        ];
        for (int i = 0; i < set.Length; i++)
        {
            // The type's name becomes the object's name, and the snow toggle looks for "Box".
            // Renaming that one leaves the toggle without a target.
            var p = MeshRenderer.CreatePrimitive(set[i].Type, set[i].Type.ToString(), set[i].Color);
            // Half the primitive's height, to rest it at ground level: capsule and cylinder are
            // two units tall, the others one.
            float y = set[i].Type is PrimitiveType.Capsule or PrimitiveType.Cylinder ? 1f : 0.5f;
            // The five stand at x = -5.6, -3.9, -2.2, -0.5 and 1.2. The middle one shares x = -2.2
            // with the pool, the screen and the feed camera, so a change of spacing or count moves
            // the row off that centre. The plinth below uses the same sum and must follow.
            p.Transform.Position = new(-5.6f + i * 1.7f, y, 0.6f);
            p.AddComponent<Spinner>().DegreesPerSecond = 25f + i * 8f;
            var plinth = MeshRenderer.CreatePrimitive(PrimitiveType.Cylinder, "Plinth", UIPalette.Paper);
            plinth.Transform.Position = new(-5.6f + i * 1.7f, 0.05f, 0.6f);
            plinth.Transform.LocalScale = new(1.5f, 0.05f, 1.5f);
        }

        // A second camera films the set from above into a texture shown on a screen behind it.
        var rt = new RenderTexture(480, 270, "ShowroomFeed");
        var feedObj = new SceneObject("Feed Camera");
        var feed = feedObj.AddComponent<Camera>();
        feed.TargetTexture = rt;
        feed.Depth = -1;
        feed.Clear = CameraClear.SolidColor;
        feed.BackgroundColor = new(0.12f, 0.2f, 0.32f);
        feedObj.Transform.Position = new(-2.2f, 7f, 5f);
        feedObj.Transform.LookAt(new(-2.2f, 0f, 0.6f));

        var frame = MeshRenderer.CreatePrimitive(PrimitiveType.Box, "ScreenFrame", UIPalette.Ink);
        frame.Transform.Position = new(-2.2f, 2.7f, -3.6f);
        frame.Transform.LocalScale = new(5.1f, 3f, 0.2f);
        var screen = MeshRenderer.CreatePrimitive(PrimitiveType.Quad, "Screen", Color.White);
        // The frame's front face is at -3.6 + 0.1 = -3.5, so the quad floats 0.02 before it and is
        // not hidden inside the box.
        screen.Transform.Position = new(-2.2f, 2.7f, -3.48f);
        // 4.8 by 2.7 has the 16:9 shape of the 480 by 270 texture, so the picture is not
        // stretched, and it leaves a border of 0.15 inside the frame.
        screen.Transform.LocalScale = new(4.8f, 2.7f, 1f);
        var mat = screen.GetComponent<MeshRenderer>()!.SharedMaterial!;
        mat.MainTexture = rt;
        // The feed's picture already contains the scene's lighting; a lit shader would shade it a
        // second time.
        mat.Shader = "Unlit";
    }

    static void BuildUi()
    {
        var canvas = UIBuilder.CreateCanvas();
        // Laid out for 720 pixels of height; smaller windows (phone mode) and larger ones scale it.
        canvas.ReferenceHeight = 720;

        var title = UIBuilder.Panel(canvas, "Title", new(0, 1), new(24, -24), new(520, 92), UIPalette.Panel, 22);
        title.RectTransform!.Pivot = new(0, 1);
        title.RectTransform.Set(new(0, 1), new(0, 1), new(0, 1), new(24, -24), new(520, 92));
        var t = UIBuilder.Label(title, "Heading", "Splashdown Showroom", UIBuilder.TitleSize, TextAlign.MiddleLeft, UIPalette.Ink);
        t.RectTransform!.Stretch(24);
        t.RectTransform.OffsetMin = new(24, 30);
        var sub = UIBuilder.Label(title, "Sub", "every widget, lit primitives, a live camera feed", 18, TextAlign.LowerLeft, new(0.3f, 0.38f, 0.5f));
        sub.RectTransform!.Stretch(12);
        sub.RectTransform.OffsetMin = new(26, 10);

        var panel = UIBuilder.Panel(canvas, "Panel", new(1, 0.5f), new(-24, 0), new(440, 680), PanelColor, 24);
        panel.RectTransform!.Set(new(1, 0.5f), new(1, 0.5f), new(1, 0.5f), new(-24, 0), new(440, 680));
        // Layout cursor, measured from the panel's top edge and negative downwards. Each section
        // takes its own height off: the first heading at -28 leaves -62, the buttons sit at -90,
        // and the 100 taken after them puts the next heading at -162. The last panel is placed at
        // -606 of 680, so another section needs a taller panel.
        float y = -28;
        Vector2 top = new(0.5f, 1f);

        Heading(panel, "Buttons", ref y);
        var sound = UIBuilder.Button(panel, "SoundButton", "Play sound", top, new(-100, y - 28), new(180, 60), SoundButtonColor);
        sound.OnClick.AddListener(static () => Log.Info(ClickedLine));
        var speaker = sound.SceneObject.AddComponent<Splashdown.Engine.Audio.AudioSource>();
        sound.OnClick.AddListener(() => speaker.PlayOneShot(Splashdown.Engine.Audio.AudioClips.Get("coin")!));
        // The list is read at each click, so actions added after the build run too. The index loop
        // also lets an action add another while it runs, where a foreach would throw.
        sound.OnClick.AddListener(static () =>
        {
            for (int i = 0; i < SoundButtonHandlers.Count; i++) SoundButtonHandlers[i]();
        });
        var locked = UIBuilder.Button(panel, "LockedButton", "Locked", top, new(100, y - 28), new(180, 60), LockedButtonColor);
        locked.Interactable = false;
        // If this line turns up in the log, a press got through although Interactable is off.
        locked.OnClick.AddListener(static () => Log.Info("Showroom: locked button clicked"));
        y -= 100;

        Heading(panel, "Slider and toggle", ref y);
        // Typed to match the slider's starting value of 7, because the listener is attached only
        // after that value is set.
        var valueText = UIBuilder.Label(panel, "SliderValue", "Volume 7", UIBuilder.BodySize, TextAlign.MiddleRight, UIPalette.Ink);
        valueText.RectTransform!.Set(top, top, top, new(150, y - 20), new(100, 40));
        var slider = UIBuilder.Slider(panel, "Slider", top, new(-60, y - 20), new(260, 16), 0, 10, 7);
        slider.WholeNumbers = true;
        // The value is used as an index, so the slider's range of 0 to 10 must stay within
        // VolumeLabels; a higher maximum alone would throw here.
        slider.OnValueChanged.AddListener(v => valueText.Value = VolumeLabels[(int)v]);
        y -= 60;
        var snow = UIBuilder.Toggle(panel, "SnowToggle", "Snow on the box", top, new(-168, y - 24), false);
        snow.OnValueChanged.AddListener(static on =>
        {
            // Its own material: the other boxes in the scene keep theirs.
            var box = SceneObject.FindByName("Box")?.GetComponent<MeshRenderer>();
            // With no box in the scene the null checks skip this step, but the log line below is
            // still written.
            box?.Material?.SetFloat("_SnowAmount", on ? 1f : 0f);
            Log.Info(on ? "Showroom: snow on" : "Showroom: snow off");
        });
        y -= 70;

        Heading(panel, "Text field", ref y);
        var field = UIBuilder.InputField(panel, "TextField", top, new(0, y - 26), new(392, 52));
        var placeholder = UIBuilder.Label(field, "Placeholder", "Click here and type", UIBuilder.BodySize, TextAlign.MiddleRight, new(0.55f, 0.6f, 0.68f));
        placeholder.RectTransform!.Stretch(14);
        field.OnValueChanged.AddListener(v =>
        {
            // The placeholder is a separate label lying over the field, so it has to be hidden at
            // the first character and shown again once the text is empty.
            placeholder.Enabled = v.Length == 0;
            Log.Info($"Showroom: text '{v}'");
        });
        y -= 76;

        Heading(panel, "Images and fills", ref y);
        var coin = UIBuilder.Child(panel, "Coin", top, new(-170, y - 30), new(48, 48)).SceneObject.AddComponent<Image>();
        coin.Sprite = SpriteFactory.CoinIcon();
        var coins = UIBuilder.Label(coin, "Amount", "1 250", 26, TextAlign.MiddleLeft, UIPalette.Ink);
        // Anchored to the middle of the coin's right edge with its own left edge as pivot, so the
        // text starts 10 units beside the icon and moves with it.
        coins.RectTransform!.Set(new(1, 0.5f), new(1, 0.5f), new(0, 0.5f), new(10, 0), new(120, 40));
        var heart = UIBuilder.Child(panel, "Heart", top, new(-28, y - 30), new(44, 44)).SceneObject.AddComponent<Image>();
        heart.Sprite = SpriteFactory.HeartIcon();
        heart.Color = UIPalette.Coral;
        var barBack = UIBuilder.Panel(panel, "HealthBar", top, new(66, y - 30), new(120, 22), UIPalette.Shade, 11);
        // The zero size is only a start: Stretch below fits it to the bar's back. The fill amount
        // then shows 0.7 of that width, 84 of 120 units, without resizing the image.
        var bar = UIBuilder.Panel(barBack, "Fill", new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, UIPalette.Palm, 11);
        bar.RectTransform!.Stretch();
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.7f;
        var radialBack = UIBuilder.Child(panel, "Timer", top, new(172, y - 30), new(52, 52)).SceneObject.AddComponent<Image>();
        radialBack.Sprite = SpriteFactory.Circle();
        radialBack.Color = UIPalette.Shade;
        // Same size as the shaded circle behind it, which therefore shows as the track wherever
        // the sweep has not reached.
        var radial = UIBuilder.Child(radialBack, "Fill", new(0.5f, 0.5f), Vector2.Zero, new(52, 52)).SceneObject.AddComponent<Image>();
        radial.Sprite = SpriteFactory.Circle();
        radial.Color = UIPalette.Sun;
        radial.Type = ImageType.Filled;
        radial.FillMethod = FillMethod.Radial360;
        // Must sit on the same object as the image, since FillCycler looks for it there.
        radial.SceneObject.AddComponent<FillCycler>();
        y -= 72;

        Heading(panel, "Canvas group at half alpha", ref y);
        var fade = UIBuilder.Panel(panel, "Fade", top, new(0, y - 30), new(392, 56), FadeColor, 14);
        // The alpha is on the group, not in FadeColor, so the label inside fades along with the
        // panel.
        fade.SceneObject.AddComponent<CanvasGroup>().Alpha = FadeAlpha;
        UIBuilder.Label(fade, "Text", "Faded panel", UIBuilder.BodySize, TextAlign.MiddleCenter, UIPalette.Paper);

        var hint = UIBuilder.Label(canvas, "Hint", "Tab / arrows + Enter move and press   F3 stats   F11 fullscreen   F12 screenshot", 18, TextAlign.LowerLeft, UIPalette.Ink);
        hint.RectTransform!.Set(new(0, 0), new(0, 0), new(0, 0), new(24, 18), new(900, 30));
    }

    /// <summary>
    /// One label per whole slider value, 11 in all because the second argument of Range is a count.
    /// Made once, so dragging the slider builds no strings.
    /// </summary>
    static readonly string[] VolumeLabels = [.. Enumerable.Range(0, 11).Select(i => $"Volume {i}")];

    /// <summary>
    /// Places the heading at y and moves y on by 34, the label's height of 28 plus a gap of 6, so
    /// the caller can place its widgets from there. The text also serves as the object's name.
    /// </summary>
    static void Heading(Component panel, string text, ref float y)
    {
        var h = UIBuilder.Label(panel, text, text, 20, TextAlign.MiddleLeft, new(0.35f, 0.43f, 0.56f));
        h.RectTransform!.Set(new(0.5f, 1f), new(0.5f, 1f), new(0.5f, 1f), new(0, y), new(392, 28));
        y -= 34;
    }

    // What the names above hold for one run (each test's own), kept in the run's state.
    sealed class RunShowroom
    {
        /// <summary>
        /// Fetched from the current run at each use; a copy kept in a static field would carry one
        /// run's handlers into the next.
        /// </summary>
        public static RunShowroom Of => Splashdown.Engine.Core.RuntimeState.Current.Get<RunShowroom>();

        public readonly List<Action> SoundButtonHandlers = [];
    }
}

/// <summary>Turns its object about the vertical axis (the Showroom's primitives).</summary>
public sealed class Spinner : Component
{
    public float DegreesPerSecond { get; set; } = 30f;

    /// <summary>
    /// Scaled by the frame time, so the speed does not depend on the frame rate: 30 degrees a
    /// second at 60 frames is half a degree a frame. Multiplying on the right turns the object
    /// about its own Y axis, which is the vertical only while it stands upright.
    /// </summary>
    protected override void OnFrame() =>
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, DegreesPerSecond * Transform.Deg2Rad * Engine.Time.GameTime.DeltaTime);
}

/// <summary>Sweeps an image's fill amount round and round (the Showroom's radial timer).</summary>
public sealed class FillCycler : Component
{
    protected override void OnFrame()
    {
        var img = GetComponent<Image>();
        // A quarter turn a second, so one sweep takes four seconds: at 10 seconds, 2.5 % 1 gives
        // 0.5. The amount drops back to 0 instead of reaching 1. Being taken from total time and
        // not summed up, it cannot drift.
        if (img != null) img.FillAmount = (float)Engine.Time.GameTime.Elapsed * 0.25f % 1f;
    }
}
