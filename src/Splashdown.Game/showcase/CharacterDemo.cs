// The "CharacterDemo" scene: a tiled floor, a character on a capsule mover with the demo's state machine
// (read from content/animators) and one weapon model per pose in its hand, a fixed camera, the help line.
// Built in code; the state machine and its poses are content.
using System.Numerics;
using Splashdown.Engine.Animation;
using Splashdown.Engine.Content;
using Splashdown.Engine.Core;
using Splashdown.Engine.Physics;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Rendering;
using Splashdown.Engine.UI;
using Splashdown.ShooterKit;

namespace Splashdown.Game.Showcase;

public static class CharacterDemo
{
    public const string SceneName = "CharacterDemo";
    public const string ControllerFile = "animators/CharacterDemo.json";

    /// <summary>Weapon models by pose: (name, length, thickness, colour); pose 0 is bare hands.</summary>
    static readonly (string Name, float Length, float Thick, Color Color)[] Weapons =
    [
        ("BareHands", 0, 0, Color.White),
        ("Bat", 0.8f, 0.06f, new(0.62f, 0.42f, 0.22f)),
        ("Pistol", 0.25f, 0.07f, new(0.2f, 0.22f, 0.25f)),
        ("Smg", 0.42f, 0.08f, new(0.3f, 0.3f, 0.34f)),
        ("AssaultRifle", 0.75f, 0.08f, new(0.35f, 0.4f, 0.25f)),
        ("Shotgun", 0.7f, 0.09f, new(0.45f, 0.25f, 0.15f)),
        ("SniperRifle", 1.0f, 0.07f, new(0.15f, 0.2f, 0.3f)),
        ("Launcher", 0.9f, 0.17f, new(0.3f, 0.45f, 0.3f)),
        ("WaterCannon", 0.6f, 0.2f, new(0.1f, 0.6f, 0.95f)),
    ];

    public static void Build(Scene scene)
    {
        RenderSettings.Reset();
        RenderSettings.AmbientColor = new(0.45f, 0.47f, 0.55f);
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new(0, -0.05f, 0);
        floor.AddComponent<BoxCollider>().Size = new(40, 0.1f, 40);
        for (int x = -5; x < 5; x++)
            for (int z = -5; z < 5; z++)
            {
                var tile = MeshRenderer.CreatePrimitive(PrimitiveType.Box, "Tile", ((x + z) & 1) == 0 ? UIPalette.Sand : new Color(0.55f, 0.82f, 0.88f), floor.Transform);
                tile.Transform.LocalPosition = new(x * 4 + 2, 0, z * 4 + 2);
                tile.Transform.LocalScale = new(4, 0.1f, 4);
            }

        var character = new SceneObject("Character");
        character.Transform.Rotation = Transform.FromEuler(new(0, 180, 0));
        var capsule = character.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.35f;
        capsule.Height = 1.8f;
        capsule.Center = new(0, 0.9f, 0);
        character.AddComponent<CapsuleMover>();
        AddRig(character, LoadController() ?? CharacterBody.Controller);
        var controller = character.AddComponent<PhysicsCharacterController>();
        controller.floorPlane = floor;
        var outfitter = character.AddComponent<PhysicsCharacterOutfitter>();
        var socket = CharacterBody.WeaponSocket(character);
        foreach (var (name, length, thick, color) in Weapons)
        {
            var slot = new WeaponSlot();
            if (length > 0 && socket != null)
            {
                // From the hand on along the forearm's line, so it points ahead when the pose raises the arm.
                var model = MeshRenderer.CreatePrimitive(PrimitiveType.Box, name, color, socket);
                model.Transform.LocalRotation = Transform.FromEuler(new(-90, 0, 0));
                model.Transform.LocalPosition = new(0, -length * 0.4f, 0);
                model.Transform.LocalScale = new(thick, thick * 1.2f, length);
                slot.models.Add(model.GetComponent<MeshRenderer>()!);
            }
            outfitter.weapons.Add(slot);
        }

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Transform.FromEuler(new(-55f, -30f, 0f));
        sun.AddComponent<DirectionalLight>().Intensity = 1f;
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new(5.5f, 5, 6.5f);
        cam.Transform.LookAt(new(0, 0.5f, 0));
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 50;
        camera.Clear = CameraClear.Sky;

        var canvas = UIBuilder.CreateCanvas();
        canvas.ReferenceHeight = 720;
        var back = UIBuilder.Button(canvas, "BackBtn", "Back", new(1, 0), new(-110, 44), new(180, 52), UIPalette.Sun);
        back.OnClick.AddListener(BackToMainMenu.Go);
        var hint = UIBuilder.Label(canvas, "Hint", "n = non-combat stance   Esc or Back = main menu   Left Alt frees the pointer", 18, TextAlign.LowerLeft, UIPalette.Ink);
        hint.RectTransform!.Set(new(0, 0), new(0, 0), new(0, 0), new(20, 16), new(900, 30));
        new SceneObject("Back").AddComponent<BackToMainMenu>();
    }

    /// <summary>The kit's primitive rig on <paramref name="o"/>, animated by <paramref name="controller"/> with root motion and
    /// nothing else writing its parameters (no motor here: the controller is the only driver).</summary>
    public static Animator AddRig(SceneObject o, AnimatorController controller)
    {
        var rig = o.AddComponent<CharacterRig>();
        rig.BuildOnCreate = false;
        rig.Shirt = new Color(0.12f, 0.48f, 0.88f);
        rig.Trousers = new Color(0.14f, 0.2f, 0.28f);
        rig.Build();
        CharacterBody.Dress(o, new BodyLook { Shirt = rig.Shirt, Trousers = rig.Trousers, Headgear = Headgear.Hair, HeadgearColor = new Color(0.3f, 0.18f, 0.1f) });
        var anim = o.AddComponent<Animator>();
        anim.ApplyRootMotion = true;
        anim.Controller = controller;
        return anim;
    }

    /// <summary>The demo's state machine from content; null (with the reasons logged) when it cannot be read.</summary>
    public static AnimatorController? LoadController(string? contentRoot = null)
    {
        var root = contentRoot ?? ContentLibrary.Current?.Root;
        if (root == null) return null;
        var path = Path.Combine(root, ControllerFile);
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{ControllerFile}: {e.Message}; the character uses the kit's state machine");
            return null;
        }
        var errors = new List<string>();
        var clips = GameClips.All();
        var c = AnimatorControllerReader.Read(json, "CharacterDemo", n => clips.TryGetValue(n, out var clip) ? clip : null, errors);
        foreach (var e in errors) Log.Error($"{ControllerFile}: {e}");
        return c;
    }
}
