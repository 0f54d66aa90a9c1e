// The "RigShowcase" scene: one character rig per clip in a row, each looping its clip in place, with
// the clip names drawn on screen. Built in code; the launcher registers it with Register.
using System.Numerics;
using Splashdown.Engine.Animation;
using Splashdown.Engine.Core;
using Splashdown.Engine.Physics;
using Splashdown.Engine.Rendering;

namespace Splashdown.Game.Showcase;

public static class RigShowcase
{
    public const string SceneName = "RigShowcase";

    public static void Register(SceneManager scenes) => scenes.Register(SceneName, Build);

    static readonly (Color Shirt, Color Trousers, float Height, float Bulk, Headgear Headgear)[] Looks =
    [
        (new Color(0.1f, 0.45f, 1f), new Color(0.15f, 0.2f, 0.35f), 1.8f, 1f, Headgear.Hair),        // player
        (new Color(0.9f, 0.2f, 0.15f), new Color(0.3f, 0.25f, 0.2f), 1.85f, 1.15f, Headgear.Helmet), // enemy
        (new Color(1f, 0.8f, 0.1f), new Color(0.1f, 0.6f, 0.6f), 1.6f, 0.9f, Headgear.Cap),        // rider
    ];

    /// <summary>Clip names in the order the rigs stand, left to right.</summary>
    public static readonly string[] ClipOrder =
        ["Idle", "Walk", "Run", "Aim", "Fire", "Crouch", "Cover", "Pain", "Death1", "Death2", "Death3", "SlideRide", "Splash", "Victory"];

    public static void Build(Scene scene)
    {
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.05f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(ClipOrder.Length * 2.5f + 40, 0.1f, 60);
        var ground = MeshRenderer.CreatePrimitive(PrimitiveType.Box, "Ground", new Color(0.82f, 0.68f, 0.42f), floor.Transform);
        ground.Transform.LocalScale = new Vector3(ClipOrder.Length * 2.5f + 40, 0.1f, 60);

        var clips = GameClips.All();
        for (int i = 0; i < ClipOrder.Length; i++)
        {
            var look = Looks[i % Looks.Length];
            var o = new SceneObject("Rig_" + ClipOrder[i]);
            o.Transform.Position = Spot(i);
            o.Transform.Rotation = Transform.FromEuler(new Vector3(0, 180, 0)); // face the camera
            var rig = o.AddComponent<CharacterRig>();
            rig.BuildOnCreate = false;
            rig.Shirt = look.Shirt;
            rig.Trousers = look.Trousers;
            rig.Height = look.Height;
            rig.Bulk = look.Bulk;
            rig.Build();
            Splashdown.ShooterKit.CharacterBody.Dress(o, new BodyLook { Shirt = look.Shirt, Trousers = look.Trousers, Headgear = look.Headgear, HeadgearColor = look.Trousers });
            var animator = o.AddComponent<Animator>();
            animator.ApplyRootMotion = false; // walk and run stay on their spot here
            animator.Controller = Looping(clips[ClipOrder[i]]);
        }

        // A warm sun from the front left and a camera far enough back to see the whole row.
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Transform.LookRotation(Vector3.Normalize(new Vector3(0.4f, -1f, -0.6f)), Vector3.UnitY);
        sun.AddComponent<DirectionalLight>().Intensity = 1.1f;
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 5.5f, 16f);
        cam.Transform.LookAt(new Vector3(0, 0.6f, 0));
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 50;
        camera.Clear = CameraClear.Sky;
        new SceneObject("Labels").AddComponent<ShowcaseLabels>();
    }

    const int PerRow = 7;

    /// <summary>Where rig <paramref name="i"/> stands: two rows of seven, the second nearer the camera.</summary>
    static Vector3 Spot(int i)
    {
        int row = i / PerRow, col = i % PerRow;
        return new Vector3((col - (PerRow - 1) / 2f) * 2.8f, 0, row == 0 ? -2.5f : 2.5f);
    }

    // One-shot clips (fire, pain, deaths, splash) replay every couple of seconds so each reads on screen.
    static AnimatorController Looping(AnimationClip clip)
    {
        var c = RigClips.Single(clip);
        if (!clip.Loop)
        {
            var hold = new AnimationClip("Hold", 1.2f, loop: false);
            foreach (var ch in clip.Channels) hold.Pose(ch.Part, _ => ch.Curve(1));
            var again = c.AddState("Hold", hold);
            c.AddTransition(c.DefaultState!, again, 0).ExitTime = 1;
            c.AddTransition(again, c.DefaultState!, 0.2f).ExitTime = 1;
        }
        return c;
    }

    sealed class ShowcaseLabels : Component
    {
        protected override void OnOverlay(Overlay overlay)
        {
            var size = overlay.ScreenSize;
            var ink = new Color(0.08f, 0.15f, 0.3f);
            overlay.Label(new Vector2(16, 12), "Character rig: every clip", 28, ink);
            var cam = Camera.Main;
            if (cam == null) return;
            for (int i = 0; i < ClipOrder.Length; i++)
            {
                // Under each rig's feet, so a name always sits with its clip whatever the window's size.
                var p = cam.WorldToScreenPoint(Spot(i) + new Vector3(0, 0, 1.3f));
                if (p.Z <= 0) continue;
                var w = overlay.MeasureLabel(ClipOrder[i], 18);
                overlay.Label(new Vector2(p.X - w.X / 2, size.Y - p.Y), ClipOrder[i], 18, ink);
            }
        }
    }
}
