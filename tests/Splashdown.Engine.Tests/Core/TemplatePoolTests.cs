// The pool behind everything spawned often: reuse, forgetting destroyed clones, the limit, and no
// allocation once warm.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Tests;
using Xunit;

namespace Splashdown.Engine.Tests.Core;

/// <summary>
/// Checks the clone pool against a live headless host, since taking, switching off and destroying
/// clones only means something inside a running scene. Each test builds a pool from a one-component
/// template, takes clones, and gives one back simply by switching it off; there is no separate
/// return call. The Spark component on the clones records what the pool did to them, and the tests
/// compare that with the pool's own counts. Destruction and scene loads are followed by host frames
/// before their effect is checked.
/// </summary>
public sealed class TemplatePoolTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the process state is reset before the host below
    /// is built on it.
    /// </summary>
    internal readonly RuntimeState Run = ProcessState.Reset();

    readonly HeadlessHost host = new(modules: []);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Enables counts activations, which tells a restarted clone from one merely handed out again,
    /// and OwnerSetBeforeEnable freezes at each activation whether the pool's Created callback had
    /// already run.
    /// </summary>
    sealed class Spark : Component
    {
        public int Enables;
        public bool OwnerSetBeforeEnable;
        public string? Owner;

        protected override void OnEnabled()
        {
            Enables++;
            OwnerSetBeforeEnable = Owner != null;
        }
    }

    static TemplatePool Pool(int limit = 0)
    {
        var template = SceneObject.CreateTemplate("spark");
        template.AddComponent<Spark>();
        // Created sets the owner on a new clone, so a clone whose OnEnabled finds Owner null was
        // switched on before the callback ran.
        return new TemplatePool(template, limit: limit) { Created = c => c.GetComponent<Spark>()!.Owner = "gun" };
    }

    [Fact]
    public void A_free_clone_is_reused_in_place_and_a_busy_one_never()
    {
        var pool = Pool();
        var first = pool.Take(new Vector3(1, 2, 3), Quaternion.Identity)!;
        Assert.True(first.ActiveInHierarchy);
        Assert.Same(host.Runtime.Scenes.Active, first.Scene);
        Assert.True(first.GetComponent<Spark>()!.OwnerSetBeforeEnable);

        var second = pool.Take(Vector3.Zero, Quaternion.Identity)!;
        Assert.NotSame(first, second);

        // Switching the clone off is what makes it free, so the next Take must return this one and
        // not build a third.
        first.SetActive(false);
        var again = pool.Take(new Vector3(0, 5, 0), Quaternion.Identity);
        Assert.Same(first, again);
        Assert.Equal(new Vector3(0, 5, 0), first.Transform.Position);
        // One activation came from the first Take and one from the reuse, so a reused clone goes
        // through OnEnabled again.
        Assert.Equal(2, first.GetComponent<Spark>()!.Enables);
        Assert.Equal(2, pool.Count);
        Assert.Equal(2, pool.InUse);
    }

    [Fact]
    public void Destroyed_clones_are_forgotten_and_replaced()
    {
        var pool = Pool();
        pool.Prewarm(3);
        Assert.Equal(3, pool.Count);
        Assert.Equal(0, pool.InUse);
        var taken = pool.Take(Vector3.Zero, Quaternion.Identity)!;
        SceneObject.Destroy(taken);
        host.Step();
        // Three were prewarmed and one destroyed while in use, so the pool must drop it from its
        // count without being told.
        Assert.Equal(2, pool.Count);

        // A scene change takes every clone with it.
        host.Runtime.Scenes.Register("Next", _ => { });
        host.Runtime.Scenes.Load("Next");
        host.RunFrames(2);
        Assert.Equal(0, pool.Count);
        var fresh = pool.Take(Vector3.Zero, Quaternion.Identity)!;
        Assert.False(fresh.IsDestroyed);
        Assert.Equal("Next", fresh.Scene!.Name);
    }

    [Fact]
    public void At_the_limit_the_clone_taken_longest_ago_starts_again()
    {
        var pool = Pool(limit: 2);
        // Asking for five with a limit of two stops at two, because prewarming obeys the limit as
        // well.
        pool.Prewarm(5);
        Assert.Equal(2, pool.Count);
        var a = pool.Take(Vector3.Zero, Quaternion.Identity)!;
        var b = pool.Take(Vector3.Zero, Quaternion.Identity)!;
        // Both clones are busy and the pool is full, so the one taken first is pulled back and
        // moved rather than null returned.
        var c = pool.Take(Vector3.UnitX, Quaternion.Identity);
        Assert.Same(a, c);
        Assert.Equal(Vector3.UnitX, a.Transform.Position);
        Assert.Equal(2, a.GetComponent<Spark>()!.Enables); // restarted, as a fresh shot would be
        // Order goes by the latest take, not by creation: after a, b, a the clone waiting longest
        // is b.
        Assert.Same(b, pool.Take(Vector3.Zero, Quaternion.Identity));
        Assert.Equal(2, pool.Count);
    }

    [Fact]
    public void Clear_removes_the_free_clones_and_leaves_the_busy_ones_running()
    {
        var pool = Pool();
        pool.Prewarm(2);
        var busy = pool.Take(Vector3.Zero, Quaternion.Identity)!;
        var free = pool.Take(Vector3.Zero, Quaternion.Identity)!;
        free.SetActive(false);
        // Clear destroys just the free clone but lets go of both, so the count reaches 0 while the
        // busy one lives on outside the pool.
        pool.Clear();
        host.Step();
        Assert.True(free.IsDestroyed);
        Assert.False(busy.IsDestroyed);
        Assert.Equal(0, pool.Count);
    }

    [Fact]
    public void A_destroyed_template_still_lends_its_clones_but_makes_no_more()
    {
        var pool = Pool();
        pool.Prewarm(1);
        SceneObject.Destroy(pool.Template);
        host.Step();
        // The prewarmed clone is still free and needs no template; the next Take would have to
        // copy the destroyed template, so it gives null.
        Assert.NotNull(pool.Take(Vector3.Zero, Quaternion.Identity));
        Assert.Null(pool.Take(Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void Taking_and_giving_back_a_warm_clone_allocates_nothing()
    {
        var pool = Pool();
        pool.Prewarm(4);
        // These rounds run the whole take and give-back path before measuring, so one-time costs
        // of the first calls stay out of the count.
        for (int i = 0; i < 4; i++) pool.Take(Vector3.Zero, Quaternion.Identity)!.SetActive(false);
        long before = ThreadAllocations.Start();
        for (int i = 0; i < 100; i++) pool.Take(new Vector3(i, 0, 0), Quaternion.Identity)!.SetActive(false);
        // The counter belongs to this thread alone, so allocations by tests on other threads
        // cannot upset the exact zero.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
