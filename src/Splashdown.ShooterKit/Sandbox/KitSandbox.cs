// The "KitSandbox" scene: a small lit arena with low and high cover, the kit's real player (six weapons,
// third-person camera, HUD) and five enemies, all chunky primitive rigs in team colours, and the minimap. Built in code so the kit can be played and measured without any game content; the
// launcher registers it with Register. Must not depend on the game.
using System.Numerics;
using Splashdown.Engine.Animation;
using Splashdown.Engine.Core;
using Splashdown.Engine.Physics;
using Splashdown.Engine.Rendering;

namespace Splashdown.ShooterKit.Sandbox;

public static class KitSandbox
{
    public const string SceneName = "KitSandbox";
    public const float ArenaHalf = 16f;

    public static readonly Color PlayerColor = new(0.3f, 0.8f, 1f);
    public static readonly Color EnemyShirt = new(0.9f, 0.2f, 0.15f);
    public static readonly Color AllyShirt = new(0.2f, 0.75f, 0.3f);

    public static void Register(SceneManager scenes) => scenes.Register(SceneName, scene => Build(scene, new SandboxSetup()));

    /// <summary>Builds the arena into <paramref name="scene"/> as <paramref name="setup"/> asks.</summary>
    public static void Build(Scene scene, SandboxSetup setup)
    {
        RenderSettings.Reset();
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Transform.FromEuler(new Vector3(-50, 30, 0));
        sun.AddComponent<DirectionalLight>().Shadows = true;

        Block("Floor", new Vector3(0, -0.25f, 0), new Vector3(ArenaHalf * 2, 0.5f, ArenaHalf * 2), new Color(0.55f, 0.6f, 0.5f));
        for (int i = 0; i < 4; i++)
        {
            bool alongX = i < 2;
            float s = i % 2 == 0 ? 1 : -1;
            var at = alongX ? new Vector3(0, 1.5f, s * ArenaHalf) : new Vector3(s * ArenaHalf, 1.5f, 0);
            var size = alongX ? new Vector3(ArenaHalf * 2, 3, 0.5f) : new Vector3(0.5f, 3, ArenaHalf * 2);
            Block("Wall" + i, at, size, new Color(0.7f, 0.68f, 0.62f));
        }
        // Low cover (crates) and high cover (pillars), placed so both sides have somewhere to hide.
        ReadOnlySpan<(float X, float Z, bool Low)> covers =
        [
            (-6, 4, true), (6, 4, true), (0, -2, true), (-9, -6, true), (9, -6, true),
            (-3, 8, false), (3, 8, false), (-10, 1, false), (10, 1, false), (0, -9, false),
        ];
        int n = 0;
        foreach (var c in covers)
        {
            var size = c.Low ? new Vector3(2.2f, 1.0f, 0.8f) : new Vector3(1.2f, 2.6f, 1.2f);
            var o = Block((c.Low ? "LowCover" : "HighCover") + n++, new Vector3(c.X, size.Y * 0.5f, c.Z), size,
                c.Low ? new Color(0.62f, 0.45f, 0.25f) : new Color(0.45f, 0.5f, 0.58f));
            // A strip on each long side of a crate, one on every side of a pillar.
            Strip(o.Name, new Vector3(c.X, 0, c.Z), size, Vector3.UnitZ, c.Low);
            Strip(o.Name, new Vector3(c.X, 0, c.Z), size, -Vector3.UnitZ, c.Low);
            if (!c.Low)
            {
                Strip(o.Name, new Vector3(c.X, 0, c.Z), size, Vector3.UnitX, c.Low);
                Strip(o.Name, new Vector3(c.X, 0, c.Z), size, -Vector3.UnitX, c.Low);
            }
        }

        var shot = SceneObject.CreateTemplate("EnemyShot");
        shot.Transform.LocalScale = new Vector3(0.12f);
        var shotLook = shot.AddComponent<MeshRenderer>();
        shotLook.Mesh = Mesh.Primitive(PrimitiveType.Sphere);
        shotLook.SharedMaterial = new Material(name: "EnemyShot") { Color = new Color(1f, 0.6f, 0.1f) };
        shot.AddComponent<KitProjectile>().Damage = setup.ShotDamage;

        SceneObject? player = null;
        if (setup.WithPlayer) player = BuildPlayer(setup);

        for (int i = 0; i < setup.Enemies; i++)
        {
            // Enemies on the far half; in a team fight every other one fights for the player's side.
            bool ally = setup.TeamFight && i % 2 == 1;
            float fx = -ArenaHalf + 2 + (i * 7.3f) % (ArenaHalf * 2 - 4);
            float fz = ally ? ArenaHalf - 3 - (i % 3) * 1.5f : -ArenaHalf + 3 + (i % 3) * 1.5f;
            if (!setup.TeamFight) fz = -ArenaHalf + 3 + (i % 4) * 2.5f;
            if (setup.EnemyPositions != null && i < setup.EnemyPositions.Count) (fx, fz) = (setup.EnemyPositions[i].X, setup.EnemyPositions[i].Z);
            var e = BuildEnemy("Enemy" + i, new Vector3(fx, 0, fz), ally ? Sides.Player : Sides.Enemy, shot, setup, i);
            if (!setup.TeamFight && setup.Patrols && i < 2)
            {
                // Two of them walk a beat between the crates.
                var route = new List<Transform>();
                foreach (var p in (ReadOnlySpan<Vector3>)[new(fx, 0, fz), new(fx, 0, fz + 5), new(fx + 4, 0, fz + 5)])
                {
                    var wp = new SceneObject("Waypoint");
                    wp.Transform.Position = p;
                    route.Add(wp.Transform);
                }
                e.GetComponent<EnemyBrain>()!.Waypoints = route;
            }
        }

        if (player == null)
        {
            var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 24, 18);
            cam.Transform.LookAt(Vector3.Zero);
        }
        var map = new SceneObject("Minimap");
        map.AddComponent<Minimap>().Radius = ArenaHalf * 1.6f;
    }

    static SceneObject Block(string name, Vector3 at, Vector3 size, Color color)
    {
        var o = MeshRenderer.CreatePrimitive(PrimitiveType.Box, name, color);
        o.Transform.Position = at;
        o.Transform.LocalScale = size;
        o.AddComponent<BoxCollider>();
        return o;
    }

    // A cover strip just clear of the obstacle's face on the side <paramref name="side"/> points to, facing it.
    static void Strip(string name, Vector3 foot, Vector3 size, Vector3 side, bool low)
    {
        bool alongX = side.Z != 0;
        float half = alongX ? size.Z * 0.5f : size.X * 0.5f;
        var strip = new SceneObject(name + "Cover");
        strip.Transform.Position = foot + side * (half + 0.45f);
        strip.Transform.Rotation = Transform.LookRotation(-side, Vector3.UnitY);
        var c = strip.AddComponent<CoverPoint>();
        c.Low = low;
        c.Width = MathF.Max(0.4f, (alongX ? size.X : size.Z) - 0.4f);
    }

    static void Body(SceneObject o, Color shirt, float maxHealth)
    {
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.35f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0, 0.9f, 0);
        o.AddComponent<CapsuleMover>();
        o.AddComponent<CharacterMotor>();
        o.AddComponent<CharacterHealth>().MaxHealth = maxHealth;
        CharacterBody.Add(o, shirt, new Color(0.25f, 0.22f, 0.2f), bulk: 1.1f);
    }

    static SceneObject BuildPlayer(SandboxSetup setup)
    {
        var controller = PlayerFactory.Create(new Vector3(0, 0, ArenaHalf - 4), withHud: setup.PlayerHud, setup.PlayerHealth, PlayerFactory.PlayerShirt);
        var p = controller.SceneObject;
        // Further out and more to the side than the default, looking a little down: the arena ahead reads.
        var view = controller.View!;
        view.Shoulder = new Vector3(0.8f, 0.25f, 0);
        view.Distance = 3.8f;
        view.Pitch = -10;
        if (setup.PlayerInvulnerable) p.GetComponent<CharacterHealth>()!.DamageMultiplier = 0;
        p.AddComponent<MinimapMarker>().Color = PlayerColor;
        return p;
    }

    static SceneObject BuildEnemy(string name, Vector3 at, int side, SceneObject shot, SandboxSetup setup, int index)
    {
        var e = new SceneObject(name) { Tag = side == Sides.Enemy ? CharacterHealth.EnemyTag : "Ally" };
        e.Transform.Position = at;
        e.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, side == Sides.Enemy ? MathF.PI : 0);
        Body(e, side == Sides.Enemy ? EnemyShirt : AllyShirt, setup.EnemyHealth);
        e.AddComponent<Actor>().Side = side;
        var sight = e.AddComponent<AISight>();
        sight.Range = 24;
        sight.FieldOfView = 110;
        var marker = e.AddComponent<MinimapMarker>();
        marker.Color = side == Sides.Enemy ? EnemyShirt : AllyShirt;
        var glow = MeshRenderer.CreatePrimitive(PrimitiveType.Sphere, "MuzzleGlow", new Color(1f, 0.9f, 0.3f), e.Transform);
        glow.Transform.LocalPosition = new Vector3(0.2f, 1.35f, -0.6f);
        glow.Transform.LocalScale = new Vector3(0.18f);
        var brain = e.AddComponent<EnemyBrain>();
        brain.Projectile = shot;
        brain.Seed = 101 + index;
        return e;
    }
}

/// <summary>What the sandbox builds: the playable default, or a bigger fight for measuring.</summary>
public sealed class SandboxSetup
{
    public int Enemies = 5;
    public bool WithPlayer = true;
    public bool PlayerInvulnerable;
    public bool PlayerHud = true;
    public float PlayerHealth = 200;
    public float EnemyHealth = 100;
    public float ShotDamage = 8;

    /// <summary>Half the enemies fight on the player's side, so the fight goes on without a player.</summary>
    public bool TeamFight;

    /// <summary>Where the first enemies stand instead of their usual places (tests).</summary>
    public List<Vector3>? EnemyPositions;

    /// <summary>Whether the first two enemies walk a beat.</summary>
    public bool Patrols = true;
}
