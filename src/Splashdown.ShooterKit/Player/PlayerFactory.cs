// Builds a ready player in code: body, capsule, health, motor, input, the six catalogue weapons, the
// over-the-shoulder camera and the HUD. Scenes from content author the same components instead.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Physics;
using Splashdown.Engine.Rendering;

namespace Splashdown.ShooterKit;

public static class PlayerFactory
{
    public static readonly Color PlayerShirt = new(0.1f, 0.45f, 1f);

    /// <summary>
    /// A player tagged "Player" standing at <paramref name="position"/>, with its camera (and HUD unless told
    /// not to). With <paramref name="rigShirt"/> it gets the animated primitive rig in that colour and holds
    /// its weapons in the rig's right hand; without, a plain capsule with a fixed hand point.
    /// </summary>
    public static PlayerController Create(Vector3 position, bool withHud = true, float maxHealth = 100, Color? rigShirt = null)
    {
        var p = new SceneObject("Player") { Tag = CharacterHealth.PlayerTag, Layer = KitLayers.Player };
        p.Transform.Position = position;
        var capsule = p.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.35f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0, 0.9f, 0);
        p.AddComponent<CapsuleMover>();
        p.AddComponent<CharacterMotor>();
        p.AddComponent<Actor>().Side = Sides.Player;
        var health = p.AddComponent<CharacterHealth>();
        health.MaxHealth = maxHealth;
        health.Health = maxHealth;
        Transform hand;
        if (rigShirt is Color shirt)
        {
            CharacterBody.Add(p, shirt);
            var socket = CharacterBody.WeaponSocket(p)!;
            // The barrels lie along the forearm: forward when the aim pose raises the arm.
            var grip = new SceneObject("Grip");
            grip.Transform.SetParent(socket, keepWorld: false);
            grip.Transform.LocalRotation = Transform.FromEuler(new Vector3(-90, 0, 0));
            hand = grip.Transform;
        }
        else
        {
            var body = MeshRenderer.CreatePrimitive(PrimitiveType.Capsule, "Body", new Color(0.2f, 0.5f, 0.85f), p.Transform);
            body.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
            var h = new SceneObject("Hand");
            h.Transform.SetParent(p.Transform, keepWorld: false);
            h.Transform.LocalPosition = new Vector3(0.3f, 1.35f, -0.35f);
            hand = h.Transform;
        }
        var holder = p.AddComponent<WeaponHolder>();
        WeaponCatalog.Arm(holder, hand);
        var controller = p.AddComponent<PlayerController>();
        var camObj = new SceneObject("PlayerCamera") { Tag = Camera.MainCameraTag };
        camObj.AddComponent<Camera>();
        var cam = camObj.AddComponent<ThirdPersonCamera>();
        cam.Target = p;
        controller.View = cam;
        if (withHud) new SceneObject("PlayerHudHost").AddComponent<PlayerHud>().Player = controller;
        return controller;
    }
}
