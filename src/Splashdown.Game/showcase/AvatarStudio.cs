// The "AvatarStudio" scene: an avatar on a turntable whose texture is a plate rig filmed live (skin, face,
// eyes), a palette and the eye images to pick from, and a zoom that shows the detail levels switching.
// Built in code; the body is the game's generated one, and the plates sit where its texture coordinates look.
using System.Numerics;
using Splashdown.Engine.Animation;
using Splashdown.Engine.Core;
using Splashdown.Engine.Rendering;
using Splashdown.Engine.UI;

namespace Splashdown.Game.Showcase;

/// <summary>
/// Build assembles the whole scene in one pass and must keep its order: the rig's bones come before
/// the meshes skinned to them, and the objects the panel controls come before BuildUi, which
/// receives them as arguments. After that the parts work through shared fields. Buttons and slider
/// write a palette index, an eye index and a camera distance; SkinColors, TextureSwapper and
/// StudioZoom pick these up in their own frame callbacks. The plate camera films the result into
/// the texture the bodies wear. AvatarLODSystem measures the avatar on screen and switches bodies,
/// and AvatarStudioReadout turns its findings into text. Turntable and BackToMainMenu run on their
/// own, and ShowcaseMenu only loads scenes by name.
/// </summary>
public static class AvatarStudio
{
    public const string SceneName = "AvatarStudio";
    /// <summary>
    /// Used as a bit number: the main camera's mask clears 1 &lt;&lt; 8, and the plate and snapshot
    /// cameras' masks hold that bit alone. An object added to the plate rig without this layer is
    /// missed by both of those cameras.
    /// </summary>
    public const int PlateLayer = 8;
    /// <summary>
    /// These paths spell out object names given in Build and BuildUi, so renaming or reparenting
    /// one of those objects means changing its path too.
    /// </summary>
    public const string EditorPath = "/Avatar/Tools/Editor";
    public const string LodPath = "/Avatar";
    public const string ZoomPath = "/Canvas/Panel/Zoom";

    /// <summary>The skin palette, light to dark, then two fantasy tones.</summary>
    public static readonly Color[] Palette =
    [
        new(0.98f, 0.84f, 0.72f), new(0.92f, 0.72f, 0.56f), new(0.76f, 0.55f, 0.38f),
        new(0.5f, 0.33f, 0.22f), new(0.33f, 0.22f, 0.15f), new(0.45f, 0.75f, 0.5f),
    ];

    /// <summary>
    /// Shares of the screen height, one per body and largest first, because AvatarLODSystem stops
    /// at the first threshold strictly below the measured ratio. At 0.40 the test fails on 0.55 and
    /// passes on 0.28, so body 1 shows. The closing 0 catches any smaller positive ratio; placed
    /// first it would win over the others.
    /// </summary>
    public static readonly float[] LodRatios = [0.55f, 0.28f, 0f];

    public static void Build(Scene scene)
    {
        // The reset has to come before the ambient colour, or it would undo it.
        RenderSettings.Reset();
        RenderSettings.AmbientColor = new(0.45f, 0.47f, 0.55f);
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.Clear = CameraClear.Sky;
        cam.SkyTop = new(0.3f, 0.55f, 0.85f);
        cam.SkyHorizon = new(0.9f, 0.95f, 1f);
        cam.FieldOfView = 40;
        cam.CullingMask = ~(1 << PlateLayer);
        var zoom = camObj.AddComponent<StudioZoom>();
        zoom.target = new Vector3(0, 1.0f, 0);
        zoom.distance = 3.2f;

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Transform.FromEuler(new(-45f, -30f, 0f));
        sun.AddComponent<DirectionalLight>().Intensity = 0.9f;
        var floor = MeshRenderer.CreatePrimitive(PrimitiveType.Cylinder, "Turntable", new(0.9f, 0.88f, 0.84f));
        floor.Transform.LocalScale = new(1.6f, 0.05f, 1.6f);
        var ground = MeshRenderer.CreatePrimitive(PrimitiveType.Plane, "Ground", UIPalette.Sand);
        ground.Transform.LocalScale = new(8, 1, 8);
        ground.Transform.Position = new(0, -0.06f, 0);

        var avatar = new SceneObject("Avatar");
        // Only this pivot turns. The disc of the same name made above is a separate object and
        // stands still, and the tools hang from the avatar, outside the turning branch.
        var turn = new SceneObject("Turntable");
        turn.Transform.SetParent(avatar.Transform, false);
        // The body faces -Z; the studio camera looks from +Z.
        turn.AddComponent<Turntable>().facing = 204f;
        // The game's rig and body, breathing in its idle clip; the bodies at each detail level share its bones.
        var rigObj = new SceneObject("Rig");
        rigObj.Transform.SetParent(turn.Transform, false);
        var rig = rigObj.AddComponent<CharacterRig>();
        // The rig's own build is switched off and Build called by hand, because the bones must
        // exist a few lines further on, where FindBones and the mesh generators read them.
        rig.BuildOnCreate = false;
        rig.Build();
        var animator = rigObj.AddComponent<Animator>();
        animator.Controller = Splashdown.ShooterKit.CharacterBody.Controller;
        var bones = BodyGenerator.FindBones(rigObj.Transform)!;
        var levels = AvatarMeshes.Bodies(rigObj.Transform);

        // One material for all the detail levels. AvatarEditor copies it at start, puts the live
        // texture on the copy and hands that to renderers whose material name is contained in the
        // copy's name, so the hair, with a differently named material, keeps its own.
        var skinSource = new Material("Lit", "AvatarSkin");
        var bodies = new List<SkinnedMeshRenderer>();
        for (int i = 0; i < levels.Length; i++)
        {
            var b = new SceneObject($"Body_LOD{i}");
            b.Transform.SetParent(rigObj.Transform, false);
            var r = b.AddComponent<SkinnedMeshRenderer>();
            r.Mesh = levels[i];
            // The bodies and the hair share one bone array, so a single animator poses them
            // together and a switch of level does not disturb the pose.
            r.Bones = bones;
            r.SharedMaterial = skinSource;
            // Must agree with AvatarLODSystem, which starts at index 0 and on a switch disables
            // only the body it believes is current. A second body enabled here could stay visible
            // beside the chosen one.
            r.Enabled = i == 0;
            bodies.Add(r);
        }
        // The lower-case "hair" matters: AvatarEditor collects hair models by an ordinal,
        // case-sensitive search of the object name.
        var hairObj = new SceneObject("hair_Bun");
        hairObj.Transform.SetParent(rigObj.Transform, false);
        var hair = hairObj.AddComponent<SkinnedMeshRenderer>();
        hair.Mesh = AvatarMeshes.Hair(rigObj.Transform);
        hair.Bones = bones;
        hair.SharedMaterial = new Material("Lit", "Hair");
        var lod = avatar.AddComponent<AvatarLODSystem>();
        lod.bodies = bodies;
        lod.ratios = [.. LodRatios];
        for (int i = 0; i < bodies.Count; i++)
        {
            var h = avatar.AddComponent<LOD_Holder>();
            h.level = i;
            // Indexes the thresholds by body, so more detail levels than entries in LodRatios
            // would throw here.
            h.ratio = LodRatios[i];
            h.models = [bodies[i]];
        }

        // The editor sits two levels below the avatar; its plates are far below the floor, seen only by the plate camera.
        var tools = new SceneObject("Tools");
        tools.Transform.SetParent(avatar.Transform, false);
        var editorObj = new SceneObject("Editor");
        // AvatarEditor takes its parent's parent as the root to search for body meshes. With
        // another level in between it would search Tools instead and leave the bodies on the plain
        // material.
        editorObj.Transform.SetParent(tools.Transform, false);
        // The name must equal AvatarEditor.PlateRigName, and the object must be active and below
        // the editor, since that is how the editor finds it. The swapper and the palette are then
        // looked up from here.
        var plates = new SceneObject("RenderPlates") { Layer = PlateLayer };
        plates.Transform.SetParent(editorObj.Transform, false);
        plates.Transform.LocalPosition = new(0, -100, 0);
        // Fills the 2 by 1 rig at depth 0. The other plates use 0.01 and 0.02, nearer the camera
        // at +10, so they cover the skin in that order.
        var skinPlate = Plate(plates, "SkinPlate", new(0, 0, 0), new(2, 1), "Skin", Palette[1]);
        // The face region of the body's texture, and the eyes and mouth where the face's places are.
        var (faceLo, faceHi) = BodyGenerator.FaceRegion;
        var face = Plate(plates, "FacePlate", AvatarMeshes.PlatePoint((faceLo + faceHi) * 0.5f, 0.01f), AvatarMeshes.PlateSize(faceHi - faceLo), "Face", Palette[1]);
        var eyeL = BodyGenerator.FaceUv(-BodyGenerator.EyeApart, BodyGenerator.EyeLine);
        var eyeR = BodyGenerator.FaceUv(BodyGenerator.EyeApart, BodyGenerator.EyeLine);
        // The eye strip holds its two eyes a quarter of its width in from each end.
        float strip = (eyeR.X - eyeL.X) * 2f;
        // The centres of the two eyes lie half the strip apart, hence twice their distance for its
        // width. The last factor of 2 undoes the rig's 2:1 stretch: a strip of 0.1 gives a plate
        // 0.2 wide and 0.1 * 34 / 192 * 2 = 0.035 high, which is the image's own 192:34 shape.
        var eyes = Plate(plates, "EyePlate", AvatarMeshes.PlatePoint((eyeL + eyeR) * 0.5f, 0.02f),
            AvatarMeshes.PlateSize(new(strip, strip * EyeTextures.Height / EyeTextures.Width * 2f)), "Eyes", Color.White);
        Plate(plates, "MouthPlate", AvatarMeshes.PlatePoint(BodyGenerator.FaceUv(0, BodyGenerator.MouthLine), 0.02f), AvatarMeshes.PlateSize(new(0.03f, 0.012f)), "Mouth", new(0.75f, 0.25f, 0.3f));
        // Clothes sample this white strip, so the palette never tints them.
        Plate(plates, "ClothPlate", AvatarMeshes.PlatePoint(new(0.5f, BodyGenerator.ClothPoint.Y), 0.01f), AvatarMeshes.PlateSize(new(1f, 0.2f)), "Cloth", Color.White);
        eyes.SharedMaterial!.SetFloat("_Cutoff", 0.5f); // the strip around the eyes is see-through
        var swapper = eyes.SceneObject.AddComponent<TextureSwapper>();
        swapper.mesh = eyes;
        var colors = plates.AddComponent<SkinColors>();
        colors.skinPlate = skinPlate;
        colors.facePlate = face;
        // These materials serve as swatches and are not put on a mesh here: SkinColors copies
        // their shader and colour onto the skin and face plates. Keep them unlit, or the plates
        // would be shaded before the body is lit.
        colors.skinColors = [.. Palette.Select((c, i) => new Material("Unlit", $"Skin{i}") { Color = c })];
        colors.skinColorCurrentIndex = 1;
        var plateCamObj = new SceneObject("PlateCamera") { Layer = PlateLayer };
        plateCamObj.Transform.SetParent(plates.Transform, false);
        plateCamObj.Transform.LocalPosition = new(0, 0, 10);
        var plateCam = plateCamObj.AddComponent<Camera>();
        // The angle that sees exactly 1 unit of height from 10 units away, about 5.7 degrees. With
        // the 2048 by 1024 target the view is 2 wide, so the skin plate's edges meet the texture's
        // edges. Moving the camera means changing the 10 here as well.
        plateCam.FieldOfView = 2f * MathF.Atan(0.5f / 10f) / Transform.Deg2Rad;
        plateCam.CullingMask = 1 << PlateLayer;
        plateCam.Clear = CameraClear.SolidColor;
        plateCam.BackgroundColor = Palette[1];
        var editor = editorObj.AddComponent<AvatarEditor>();
        editor.avatarMat = skinSource;
        editor.avatarCam = plateCam;

        // A card beside the turntable shows the plates as they were when the scene loaded, baked once.
        var snapCamObj = new SceneObject("SnapshotCamera") { Layer = PlateLayer };
        snapCamObj.Transform.SetParent(plates.Transform, false);
        // From 0.6 away, 20 degrees covers about 0.21 units of height, so the card shows a
        // close-up around 0.42 and not the whole rig.
        snapCamObj.Transform.LocalPosition = new(0, 0.42f, 0.6f);
        var snapCam = snapCamObj.AddComponent<Camera>();
        snapCam.FieldOfView = 20;
        snapCam.CullingMask = 1 << PlateLayer;
        snapCam.BackgroundColor = Palette[1];
        // The baker sizes its texture from this target and bakes nothing without one. Its 2:1
        // shape matches the card's 1.0 by 0.5.
        snapCam.TargetTexture = new RenderTexture(256, 128, "SnapshotFeed");
        snapCam.Depth = -5;
        var card = MeshRenderer.CreatePrimitive(PrimitiveType.Quad, "SnapshotCard", Color.White);
        card.Transform.Position = new(1.7f, 1.2f, -0.8f);
        card.Transform.LocalScale = new(1.0f, 0.5f, 1);
        card.Transform.LocalRotation = Transform.FromEuler(new(0, -25, 0));
        var cardSource = new SceneObject("SnapshotLook");
        var look = cardSource.AddComponent<MeshRenderer>();
        look.SharedMaterial = new Material("Unlit", "Snapshot");
        // This renderer only carries the material for the baker to copy, so it is not drawn
        // itself.
        look.Enabled = false;
        var bake = card.AddComponent<CreateTextureAndMaterial>();
        bake.source = cardSource;
        bake.cam = snapCam;
        // Selects baking the camera's image; when false the baker makes a blank texture instead
        // and does not use the camera.
        bake.reInit = true;

        BuildUi(editor, swapper, colors, lod, zoom);
        new SceneObject("Back").AddComponent<BackToMainMenu>();
    }

    /// <summary>
    /// Makes one quad of the plate rig, placed in the rig's own units. The new unlit material
    /// belongs to this plate alone, so recolouring it leaves the others as they are.
    /// </summary>
    static MeshRenderer Plate(SceneObject parent, string name, Vector3 at, Vector2 size, string material, Color color)
    {
        var o = MeshRenderer.CreatePrimitive(PrimitiveType.Quad, name, color, parent.Transform);
        o.Layer = PlateLayer;
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = new(size.X, size.Y, 1);
        var r = o.GetComponent<MeshRenderer>()!;
        r.SharedMaterial = new Material("Unlit", material) { Color = color };
        r.CastShadows = false;
        return r;
    }

    static void BuildUi(AvatarEditor editor, TextureSwapper swapper, SkinColors colors, AvatarLODSystem lod, StudioZoom zoom)
    {
        var canvas = UIBuilder.CreateCanvas();
        canvas.ReferenceHeight = 720;
        var panel = UIBuilder.Panel(canvas, "Panel", new(0, 0.5f), new(24, 0), new(380, 640), UIPalette.Panel, 22);
        // Anchored at the canvas's left middle, so the panel keeps its 24 unit gap at any window
        // width. Its 640 units of height leave 40 above and below in the 720 high reference.
        panel.RectTransform!.Set(new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(24, 0), new(380, 640));
        Vector2 top = new(0.5f, 1f);
        var title = UIBuilder.Label(panel, "Title", "Avatar studio", UIBuilder.TitleSize, TextAlign.MiddleCenter, UIPalette.Ink);
        title.RectTransform!.Set(top, top, top, new(0, -40), new(340, 50));

        Heading(panel, "Skin colour", -92);
        for (int i = 0; i < Palette.Length; i++)
        {
            // The handler needs its own copy: a for loop has one shared variable, so after the
            // loop each button would set 6, past the palette's end, where SkinColors paints
            // nothing.
            int index = i;
            // Six buttons 60 apart run from -150 to 150. A seventh would sit at 210, beyond the
            // panel's half width of 190.
            var b = UIBuilder.Button(panel, $"Skin{i}", "", top, new(-150 + i * 60, -136), new(48, 48), Palette[i]);
            b.OnClick.AddListener(() => colors.skinColorCurrentIndex = index);
        }

        Heading(panel, "Eyes", -186);
        var eyeLabel = UIBuilder.Label(panel, "EyeName", "", UIBuilder.BodySize, TextAlign.MiddleCenter, UIPalette.Ink);
        eyeLabel.RectTransform!.Set(top, top, top, new(0, -230), new(200, 40));
        var prev = UIBuilder.Button(panel, "EyePrev", "<", top, new(-140, -230), new(56, 48), UIPalette.Sea);
        var next = UIBuilder.Button(panel, "EyeNext", ">", top, new(140, -230), new(56, 48), UIPalette.Sea);
        prev.OnClick.AddListener(() => swapper.currentIndex = Wrap(swapper.currentIndex - 1, swapper.names.Length));
        next.OnClick.AddListener(() => swapper.currentIndex = Wrap(swapper.currentIndex + 1, swapper.names.Length));

        Heading(panel, "Zoom (watch the detail level)", -282);
        // The slider reads the distance once, for its starting place, so Build must set it first.
        // A later change made elsewhere does not move the handle.
        var slider = UIBuilder.Slider(panel, "Zoom", top, new(0, -322), new(300, 16), StudioZoom.Nearest, StudioZoom.Farthest, zoom.distance);
        slider.OnValueChanged.AddListener(v => zoom.distance = v);

        var status = UIBuilder.Label(panel, "Status", "", UIBuilder.BodySize, TextAlign.UpperLeft, UIPalette.Ink);
        status.RectTransform!.Set(top, top, top, new(0, -420), new(320, 120));
        var back = UIBuilder.Button(panel, "BackBtn", "Back", new(0.5f, 0f), new(0, 50), new(200, 56), UIPalette.Sun);
        back.OnClick.AddListener(BackToMainMenu.Go);
        var readout = panel.SceneObject.AddComponent<AvatarStudioReadout>();
        readout.lod = lod;
        readout.swapper = swapper;
        readout.status = status;
        readout.eyeName = eyeLabel;
        _ = editor;
    }

    /// <summary>
    /// Brings an index into 0 to n - 1. The remainder keeps its sign in C#, hence the added n: with
    /// 4 images, -1 gives -1, then 3, and 4 gives 0. An empty list gives 0, which avoids dividing
    /// by zero.
    /// </summary>
    static int Wrap(int i, int n) => n <= 0 ? 0 : ((i % n) + n) % n;

    /// <summary>
    /// Measures y from the panel's top middle, so it is negative going down: -92 is 92 units below
    /// the top edge.
    /// </summary>
    static void Heading(Component panel, string text, float y)
    {
        var h = UIBuilder.Label(panel, "H_" + text, text, 20, TextAlign.MiddleLeft, new(0.35f, 0.43f, 0.56f));
        h.RectTransform!.Set(new(0.5f, 1f), new(0.5f, 1f), new(0.5f, 1f), new(0, y), new(330, 28));
    }
}

/// <summary>Swings the avatar to and fro about the camera's side, so the face (and a new eye image) keeps coming round.</summary>
public sealed class Turntable : Component
{
    /// <summary>
    /// The middle of the swing, in degrees. The camera stands about 24 degrees round from +Z, which
    /// suits a body facing +Z; one facing -Z needs the half turn added, 204.
    /// </summary>
    public float facing = 24f;
    public float swing = 40f;
    public float period = 14f;
    float t;

    protected override void OnFrame()
    {
        t += Engine.Time.GameTime.DeltaTime;
        // A sine about the middle heading: with 204, 40 and 14 it reaches 244 after 3.5 seconds
        // and 164 after 10.5. The floor on the period keeps a zero from dividing.
        Transform.LocalRotation = Transform.FromEuler(new(0, facing + swing * MathF.Sin(t * MathF.Tau / Math.Max(0.1f, period)), 0));
    }
}

/// <summary>Keeps the camera on a line toward the avatar at the chosen distance.</summary>
public sealed class StudioZoom : Component
{
    public const float Nearest = 1.6f, Farthest = 30f;
    public Vector3 target;
    public float distance = 4.5f;

    protected override void OnLateFrame()
    {
        // Clamped on use, so the field itself may hold a value outside the range.
        float d = Math.Clamp(distance, Nearest, Farthest);
        // Normalised so that d is the true distance from the target.
        var dir = Vector3.Normalize(new Vector3(0.45f, 0.12f, 1f));
        Transform.Position = target + dir * d;
        // Aims beside the avatar to leave it off centre, clear of the panel. The shift grows with
        // d (0.36 at 2, 1.8 at 10), which keeps the angle, and so the place on screen, the same at
        // any zoom.
        Transform.LookAt(target + new Vector3(-0.18f * d, 0, 0));
    }
}

/// <summary>Shows the shown body, the measured ratio and the eye image's name; rewrites text only when they change.</summary>
public sealed class AvatarStudioReadout : Component
{
    public AvatarLODSystem? lod;
    public TextureSwapper? swapper;
    public Text? status;
    public Text? eyeName;
    /// <summary>
    /// Starting values that a real reading does not take, so the first pass writes both texts.
    /// </summary>
    int shownBody = -1, shownRatio = -1, shownEye = -2;

    protected override void OnLateFrame()
    {
        if (lod != null && status != null)
        {
            int ratio = (int)MathF.Round(lod.screenRatio * 100);
            // The ratio is compared in whole percent so that small movement does not rewrite the
            // text. The body is compared too, because 0.279 and 0.281 both round to 28 yet lie on
            // either side of a threshold.
            if (ratio != shownRatio || lod.currentBodyIndex != shownBody)
            {
                shownRatio = ratio;
                shownBody = lod.currentBodyIndex;
                int triangles = shownBody < lod.bodies.Count ? lod.bodies[shownBody].Mesh?.TriangleCount ?? 0 : 0;
                status.Value = $"Body: LOD{shownBody} ({triangles} triangles)\nscreenRatio {lod.screenRatio:0.00}\nthresholds {string.Join(" / ", lod.ratios.Select(r => r.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)))}";
            }
        }
        if (swapper != null && eyeName != null && swapper.currentIndex != shownEye)
        {
            shownEye = swapper.currentIndex;
            // The empty list is handled first because Clamp throws when its upper bound, here -1,
            // is below the lower one. The clamp then covers an index the swapper has not yet put
            // back in range.
            eyeName.Value = swapper.names.Length == 0 ? "no eye images" : Path.GetFileNameWithoutExtension(swapper.names[Math.Clamp(shownEye, 0, swapper.names.Length - 1)]);
        }
    }
}

/// <summary>The back key, and the on-screen Back buttons, return to the main menu.</summary>
public sealed class BackToMainMenu : Component
{
    /// <summary>
    /// Static so that a button can use it without an instance; with no current runtime it does
    /// nothing.
    /// </summary>
    public static void Go() => Engine.Core.Runtime.Current?.Scenes.Load("MainMenu");

    protected override void OnFrame()
    {
        if (Engine.Input.GameInput.GetKeyDown(Engine.Input.GameInput.BackKey)) Go();
    }
}

/// <summary>The main menu's Extras buttons: they open the two showcase scenes.</summary>
public sealed class ShowcaseMenu : Component
{
    public void OpenAvatarStudio() => Engine.Core.Runtime.Current?.Scenes.Load(AvatarStudio.SceneName);

    public void OpenCharacterDemo() => Engine.Core.Runtime.Current?.Scenes.Load(CharacterDemo.SceneName);
}
