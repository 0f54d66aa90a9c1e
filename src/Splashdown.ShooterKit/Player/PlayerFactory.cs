// Builds a ready player in code: body, capsule, health, motor, input, the six catalogue weapons, the
// over-the-shoulder camera and the HUD. Scenes from content author the same components instead.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Physics;
using Splashdown.Engine.Rendering;

namespace Splashdown.ShooterKit;

public static class PlayerFactory
{
    /// <summary>A player tagged "Player" standing at <paramref name="position"/>, with its camera (and HUD unless told not to).</summary>
    public static PlayerController Create(Vector3 position, bool withHud = true, float maxHealth = 100)
    {
        var p = new SceneObject("Player") { Tag = CharacterHealth.PlayerTag, Layer = KitLayers.Player };
        p.Transform.Position = position;
        var capsule = p.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.35f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0, 0.9f, 0);
        p.AddComponent<CapsuleMover>();
        p.AddComponent<Actor>().Side = Sides.Player;
        var health = p.AddComponent<CharacterHealth>();
        health.MaxHealth = maxHealth;
        health.Health = maxHealth;
        var body = MeshRenderer.CreatePrimitive(PrimitiveType.Capsule, "Body", new Color(0.2f, 0.5f, 0.85f), p.Transform);
        body.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        var hand = new SceneObject("Hand");
        hand.Transform.SetParent(p.Transform, keepWorld: false);
        hand.Transform.LocalPosition = new Vector3(0.3f, 1.35f, -0.35f);
        var holder = p.AddComponent<WeaponHolder>();
        WeaponCatalog.Arm(holder, hand.Transform);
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
