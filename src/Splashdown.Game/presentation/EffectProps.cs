// Self-contained props and effects: a panel that fades away, the enemies' projectile, two material
// effects and an animation state behaviour that holds root motion off. Each is driven only by the
// engine's ticks and contacts; a missing authored reference skips the step that needs it.
using Splashdown.Engine.Animation;
using Splashdown.Engine.Core;
using Splashdown.Engine.Physics;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Rendering;
using Splashdown.Engine.Time;
using Splashdown.Engine.UI;
using Splashdown.ShooterKit;

namespace Splashdown.Game;

/// <summary>After 2 s fades its panel group out by 0.03 alpha a frame, then hides it.</summary>
public sealed class fadePanel : Component
{
    public const float Step = 0.03f;

    CanvasGroup? canvasGroup;
    bool check;

    protected override void OnStart()
    {
        check = false;
        canvasGroup = GetComponent<CanvasGroup>();
        StartSequence(wait());
    }

    IEnumerable<Wait> wait()
    {
        yield return Wait.Seconds(2f);
        check = true;
    }

    protected override void OnFrame()
    {
        if (!check || canvasGroup == null) return;
        if (canvasGroup.Alpha == 0) SceneObject.SetActive(false);
        else canvasGroup.Alpha -= Step;
    }
}

/// <summary>A straight-flying projectile that deals 1 damage to what it hits and removes itself.</summary>
public sealed class BuiltMover : Component
{
    public const string BulletTag = "Bullet";
    public const int RemoverLayer = 8;
    public const float Lifetime = 3f;

    public int speed;
    public SceneObject? enemypaticle;
    public SceneObject? playerparticle;

    bool collision;
    Rigidbody? body;

    protected override void OnStart()
    {
        collision = false;
        body = GetComponent<Rigidbody>();
        SceneObject.Destroy(SceneObject, Lifetime);
        var bullet = SceneObject.FindWithTag(BulletTag);
        var other = bullet?.GetComponent<Collider>();
        var own = GetComponent<Collider>();
        if (other != null && own != null) Physics.IgnoreCollision(other, own);
    }

    protected override void OnPhysicsTick()
    {
        if (collision || body == null) return;
        body.Velocity = Transform.Forward * speed;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.SceneObject.Layer == RemoverLayer) SceneObject.Destroy(SceneObject);
    }

    protected override void OnContact(Contact contact) => Hit(contact.Other);

    internal void Hit(SceneObject o)
    {
        // Stopped already: it is on its way out. Without this a projectile still touching at the next
        // physics step of the same frame would hurt again before its removal takes effect.
        if (collision) return;
        if (o.CompareTag(CharacterHealth.EnemyTag))
        {
            o.GetComponentInParent<CharacterHealth>()?.Damage(1, Transform.Position);
            Spawn(enemypaticle);
            SceneObject.Destroy(SceneObject);
        }
        else if (o.CompareTag(CharacterHealth.PlayerTag))
        {
            o.GetComponentInParent<CharacterHealth>()?.Damage(1, Transform.Position);
            Spawn(playerparticle);
            SceneObject.FindComponent<Kelo_GameController>()?.updatePlayerImages();
            Log.Info("hitplayer");
        }
        if (o.CompareTag(BulletTag)) return;
        collision = true;
        if (body != null) body.Velocity = System.Numerics.Vector3.Zero;
        SceneObject.Destroy(SceneObject);
    }

    void Spawn(SceneObject? effect)
    {
        if (effect != null) SceneObject.Instantiate(effect, Transform.Position, Transform.Rotation);
    }
}

/// <summary>Drives "_Cutoff" of its own first material with sin(t × speed).</summary>
public sealed class DissolveOverTime : Component
{
    public const string Property = "_Cutoff";

    public float speed = 0.5f;

    MeshRenderer? meshRenderer;
    float t;

    protected override void OnStart() => meshRenderer = GetComponent<MeshRenderer>();

    protected override void OnFrame()
    {
        if (meshRenderer == null) return;
        var materials = meshRenderer.Materials;
        if (materials.Count > 0) materials[0].SetFloat(Property, MathF.Sin(t * speed));
        t += GameTime.DeltaTime;
    }
}

/// <summary>Drives "_SnowAmount" of its own first material from 0 up to 1 and back.</summary>
public sealed class SnowOverTime : Component
{
    public const string Property = "_SnowAmount";

    public float speed = 0.6f;

    MeshRenderer? meshRenderer;
    float totalTime;

    protected override void OnStart()
    {
        meshRenderer = GetComponent<MeshRenderer>();
        // Starts at about 3π/2, where the sine is at its lowest, so the first amount is about 0.
        totalTime = 1 / speed * 4.71f;
    }

    protected override void OnFrame()
    {
        if (meshRenderer == null) return;
        var materials = meshRenderer.Materials;
        if (materials.Count > 0) materials[0].SetFloat(Property, (MathF.Sin(totalTime * speed) + 1) * 0.5f);
        totalTime += GameTime.DeltaTime;
    }
}

/// <summary>While its animation state plays, the animation does not move the character.</summary>
public sealed class RootMotionOff : AnimationStateBehaviour
{
    public override void OnStateEnter(Animator animator, AnimatorState state) => animator.ApplyRootMotion = false;

    public override void OnStateExit(Animator animator, AnimatorState state) => animator.ApplyRootMotion = true;
}
