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

    static readonly (Color Shirt, Color Trousers, float Height, float Bulk)[] Looks =
    [
        (new Color(0.1f, 0.45f, 1f), new Color(0.15f, 0.2f, 0.35f), 1.8f, 1f),    // player
        (new Color(0.9f, 0.2f, 0.15f), new Color(0.3f, 0.25f, 0.2f), 1.85f, 1.15f), // enemy
        (new Color(1f, 0.8f, 0.1f), new Color(0.1f, 0.6f, 0.6f), 1.6f, 0.9f),      // rider
    ];

    /// <summary>Clip names in the order the rigs stand, left to right.</summary>
    public static readonly string[] ClipOrder =
        ["Idle", "Walk", "Run", "Aim", "Fire", "Crouch", "Cover", "Pain", "Death1", "Death2", "Death3", "SlideRide", "Splash", "Victory"];

    public static void Build(Scene scene)
    {
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.05f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(ClipOrder.Length * 2.5f + 4, 0.1f, 8);
        floor.AddComponent<RigPart>().Size = new Vector3(ClipOrder.Length * 2.5f + 4, 0.1f, 8);
        floor.GetComponent<RigPart>()!.Color = new Color(0.95f, 0.86f, 0.6f);

        var clips = RigClips.All();
        float x0 = -(ClipOrder.Length - 1) * 1.25f;
        for (int i = 0; i < ClipOrder.Length; i++)
        {
            var look = Looks[i % Looks.Length];
            var o = new SceneObject("Rig_" + ClipOrder[i]);
            o.Transform.Position = new Vector3(x0 + i * 2.5f, 0, 0);
            var rig = o.AddComponent<CharacterRig>();
            rig.BuildOnCreate = false;
            rig.Shirt = look.Shirt;
            rig.Trousers = look.Trousers;
            rig.Height = look.Height;
            rig.Bulk = look.Bulk;
            rig.Build();
            var animator = o.AddComponent<Animator>();
            animator.ApplyRootMotion = false; // walk and run stay on their spot here
            animator.Controller = Looping(clips[ClipOrder[i]]);
        }
        new SceneObject("Labels").AddComponent<ShowcaseLabels>();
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
            overlay.Label(new Vector2(10, 5), "Character rig: every clip", 24, Color.White);
            float step = size.X / ClipOrder.Length;
            for (int i = 0; i < ClipOrder.Length; i++)
                overlay.Label(new Vector2(i * step + 4, size.Y - 40), ClipOrder[i], 18, Color.White);
        }
    }
}
