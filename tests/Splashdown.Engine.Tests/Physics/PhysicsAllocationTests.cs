// A warmed-up physics step allocates nothing: movers, projectiles, a trigger, contacts and ray casts in
// steady state, measured on this thread around whole frames.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Physics;
using Splashdown.Tests;
using Xunit;
using PhysicsApi = Splashdown.Engine.Physics.Physics;

namespace Splashdown.Engine.Tests.Physics;

/// <summary>
/// Runs physics scenes until their buffers have grown, then compares this thread's allocated bytes
/// before and after further frames. Busy gives the first test its steady load of moves, flights and
/// ray casts. The pool tests use Shot instead, which flies along +z into a wall and switches itself
/// off on contact. Shot.Hits is static, so both of those tests zero it before a shot flies. The
/// tests that expect zero bytes also check hits, because a scene where nothing happened would
/// allocate nothing too.
/// </summary>
public sealed class PhysicsAllocationTests : IDisposable
{
    internal readonly RuntimeState Run = ProcessState.Reset();

    readonly HeadlessHost host = new(modules: [PhysicsWorld.Module]);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Put on walkers and projectiles alike. A walker has a mover and no Rigidbody, a projectile
    /// the reverse, so each tick runs just the part whose component was found.
    /// </summary>
    sealed class Busy : Component
    {
        public Vector3 Start;
        public Vector3 Velocity;
        public int Hits;
        Rigidbody? body;
        CapsuleMover? mover;
        float phase;

        protected override void OnStart()
        {
            body = GetComponent<Rigidbody>();
            mover = GetComponent<CapsuleMover>();
        }

        protected override void OnPhysicsTick()
        {
            // The step turns by 0.05 radians a tick, so a walker on open floor goes round a circle
            // of radius 0.08 / 0.05 = 1.6 in about 126 ticks. The downward 0.1 keeps it pressed to
            // the floor.
            phase += 0.05f;
            mover?.Move(new Vector3(MathF.Cos(phase) * 0.08f, -0.1f, MathF.Sin(phase) * 0.08f));
            if (body != null)
            {
                // 400 is 20 squared: a shot that slips between the walls, which stand 12 out, goes
                // back to its start and keeps flying through the measured frames.
                if ((Transform.Position - Start).LengthSquared() > 400) Transform.Position = Start;
                body.Velocity = Velocity;
            }
            for (int i = 0; i < 20; i++)
            {
                float a = i * 0.7f + phase;
                // A ray sinks 0.05 for each unit outwards, so from height 1 it meets the floor
                // about 20 units out, well within the limit of 40, if nothing stops it sooner.
                if (PhysicsApi.Raycast(new Vector3(0, 1, 0), new Vector3(MathF.Cos(a), -0.05f, MathF.Sin(a)), out _, 40f)) Hits++;
            }
        }

        protected override void OnContact(Contact contact) => Hits++;

        protected override void OnTriggerEntered(Collider other) => Hits++;
    }

    [Fact]
    public void A_warmed_up_step_allocates_nothing()
    {
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
        for (int i = 0; i < 12; i++)
        {
            var wall = new SceneObject("Wall" + i);
            float a = i * MathF.Tau / 12;
            wall.Transform.Position = new Vector3(MathF.Cos(a) * 12, 1, MathF.Sin(a) * 12);
            wall.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 0.1f);
        }
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(3, 1, 0);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(2, 2, 2);
        trigger.IsTrigger = true;
        for (int i = 0; i < 4; i++)
        {
            var hero = new SceneObject("Walker" + i);
            hero.Transform.Position = new Vector3(i * 2 - 3, 0.05f, 2);
            var cap = hero.AddComponent<CapsuleCollider>();
            cap.Radius = 0.4f;
            cap.Height = 1.8f;
            // Half the height, which puts the capsule's bottom at the object's own position: a
            // walker starts 0.05 above the floor.
            cap.Center = new Vector3(0, 0.9f, 0);
            hero.AddComponent<CapsuleMover>();
            hero.AddComponent<Busy>();
        }
        for (int i = 0; i < 16; i++)
        {
            var shot = new SceneObject("Shot" + i);
            float a = i * MathF.Tau / 16;
            var start = new Vector3(0, 1, 0);
            shot.Transform.Position = start;
            shot.AddComponent<SphereCollider>().Radius = 0.05f;
            shot.AddComponent<Rigidbody>().UseGravity = false;
            var flyer = shot.AddComponent<Busy>();
            flyer.Start = start;
            flyer.Velocity = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 80;
        }
        host.RunFrames(300); // pools and lists grow to their steady size

        long before = ThreadAllocations.Start();
        host.RunFrames(100);
        // Read before the assertions and the list below, whose own allocations on this thread
        // would otherwise be counted.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        var busy = new List<Busy>();
        SceneObject.FindComponents(busy);
        Assert.True(busy.Sum(b => b.Hits) > 0, "the scene really collides and casts");
    }

    sealed class Shot : Component
    {
        public static int Hits;

        /// <summary>
        /// Sets the velocity each time the shot is switched on, so a pooled shot flies again on
        /// every use.
        /// </summary>
        protected override void OnEnabled() => GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 40);

        protected override void OnContact(Contact contact)
        {
            Hits++;
            // Ends the flight at the first contact, so each flight adds one hit; the pool test
            // expects such a shot to count as no longer in use.
            SceneObject.SetActive(false);
        }
    }

    static SceneObject ShotTemplate()
    {
        var t = SceneObject.CreateTemplate("Shot");
        t.AddComponent<SphereCollider>().Radius = 0.05f;
        t.AddComponent<Rigidbody>().UseGravity = false;
        // Added after the Rigidbody, which its OnEnabled takes for granted.
        t.AddComponent<Shot>();
        return t;
    }

    static void Wall()
    {
        var wall = new SceneObject("Wall");
        // The near face is at z = 9.75, about a quarter of a second away at speed 40, and the wall
        // spans x from -10 to 10, across every lane the tests use.
        wall.Transform.Position = new Vector3(0, 1, 10);
        wall.AddComponent<BoxCollider>().Size = new Vector3(20, 4, 0.5f);
    }

    // A pool makes its shots ahead of the fight: each one's first flight must cost no more than any later one.
    [Fact]
    public void Shots_a_pool_made_ahead_fly_and_hit_the_first_time_without_allocating()
    {
        Shot.Hits = 0;
        Wall();
        var template = ShotTemplate();
        var pool = new TemplatePool(template);
        // Six are made because six are taken below, so no Take has to build a new shot inside the
        // measured stretch.
        pool.Prewarm(6);
        // As many shots of no pool fly first: the world's first contacts size its event lists.
        var first = new List<SceneObject>();
        for (int i = 0; i < 6; i++) first.Add(SceneObject.Instantiate(template, new Vector3(i - 3, 1, 0), Quaternion.Identity));
        host.RunFrames(40);
        Assert.Equal(6, Shot.Hits);
        foreach (var o in first) SceneObject.Destroy(o);
        // Runs outside the measured stretch, so work left over from destroying the first shots is
        // not counted.
        host.RunFrames(1);

        long before = ThreadAllocations.Start();
        for (int i = 0; i < 6; i++) pool.Take(new Vector3(i - 3, 1, 0), Quaternion.Identity);
        host.RunFrames(40);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // Six hits from the warm-up and six from the pool.
        Assert.Equal(12, Shot.Hits);
        Assert.Equal(0, pool.InUse);
        Assert.Equal(0, bytes);
    }

    // A copy of a switched-off pooled shot is a shot of its own: it must not take the original's parked body.
    [Fact]
    public void A_copy_of_a_parked_shot_leaves_the_original_its_body()
    {
        Shot.Hits = 0;
        Wall();
        var pool = new TemplatePool(ShotTemplate());
        var original = pool.Take(new Vector3(-1, 1, 0), Quaternion.Identity)!;
        host.RunFrames(40); // flies, hits, parks
        Assert.Equal(1, Shot.Hits);
        var copy = SceneObject.Instantiate(original, new Vector3(1, 1, 0), Quaternion.Identity);
        // The original was off when copied, so the copy is switched on by hand.
        copy.SetActive(true);
        // Expected to hand out the parked original again, now beside a living copy in another
        // lane.
        pool.Take(new Vector3(-1, 1, 0), Quaternion.Identity);
        Assert.True(original.GetComponent<SphereCollider>()!.FliesAsShot);
        Assert.True(copy.GetComponent<SphereCollider>()!.FliesAsShot);
        host.RunFrames(40);
        // One hit from the first flight, one from the copy and one from the original's second
        // flight.
        Assert.Equal(3, Shot.Hits);
    }
}
