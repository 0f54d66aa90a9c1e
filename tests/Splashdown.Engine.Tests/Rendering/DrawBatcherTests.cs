// Which renderers become one draw call, where their merged triangles end up, and the order of the
// see-through calls.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Rendering;
using Splashdown.Tests;
using Xunit;

namespace Splashdown.Engine.Tests.Rendering;

/// <summary>
/// Exercises DrawBatcher through real renderers in a headless host and judges it by the Calls list
/// that a build leaves behind. Tests make parts with Part or Ball, which puts them in
/// MeshRenderer.All, then run Build, or the batcher's own overloads when a layer mask or a view
/// matters. The one batcher keeps its buffers between builds, so the later tests build several
/// times and compare buffer instances, versions and allocated bytes. xUnit makes a new instance of
/// the class for each test, so runtime state, host and batcher start afresh each time.
/// </summary>
public sealed class DrawBatcherTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in the order they are written, so the runtime state is reset before
    /// the host below is created on top of it.
    /// </summary>
    internal readonly RuntimeState Run = ProcessState.Reset();

    readonly HeadlessHost host = new(modules: []);
    readonly DrawBatcher batcher = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Sets SharedMaterial and not Material, because reading Material gives a renderer its own
    /// copy, and parts with different materials would no longer merge. Mesh.Primitive returns the
    /// same instance for a type each time, so tests may compare meshes by reference.
    /// </summary>
    static MeshRenderer Part(PrimitiveType type, Material mat, Vector3 at, int layer = 0)
    {
        var r = new SceneObject(type.ToString()).AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Primitive(type);
        r.SharedMaterial = mat;
        r.SceneObject.Layer = layer;
        r.Transform.Position = at;
        return r;
    }

    // A round mesh with no coarse stand-in, so parts far from the eye keep every corner.
    static readonly Mesh Round = Fine();

    static Mesh Fine()
    {
        var b = new MeshBuilder();
        b.AddSphere(Vector3.Zero, 0.5f, 16, 10);
        return b.ToMesh("Round");
    }

    /// <summary>
    /// Swaps the primitive's mesh for the one static Round, so a ball adds exactly
    /// Round.Vertices.Length corners to a buffer, wherever it stands.
    /// </summary>
    static MeshRenderer Ball(Material mat, Vector3 at)
    {
        var r = Part(PrimitiveType.Sphere, mat, at);
        r.Mesh = Round;
        return r;
    }

    /// <summary>
    /// Each call makes a new Mesh, so a test has to compare a call's mesh with the renderer's Mesh
    /// and not with another Big().
    /// </summary>
    static Mesh Big()
    {
        var b = new MeshBuilder();
        for (int i = 0; i < 100; i++) b.AddBox(new(i, 0, 0), Vector3.One); // 3,600 corners
        return b.ToMesh("Big");
    }

    /// <summary>
    /// A mask of -1 has every bit set, so no layer is left out. The eye is at the origin, and with
    /// no frustum given, parts on any side of it are kept.
    /// </summary>
    void Build() => batcher.Build(MeshRenderer.All, -1, Vector3.Zero);

    /// <summary>
    /// Counts the bytes this thread allocates while the action runs. The caller creates the
    /// delegate before the baseline is read, so passing Build as an argument does not spoil a count
    /// of zero.
    /// </summary>
    static long AllocatedBy(Action a)
    {
        long before = ThreadAllocations.Start();
        a();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// The merged arrays may be longer than what is in use, so the checks slice them by VertexCount
    /// and IndexCount. The box was added first, so its corners come first and the sphere's follow.
    /// </summary>
    [Fact]
    public void Small_meshes_sharing_a_material_become_one_call_in_world_space()
    {
        var skin = new Material(name: "Skin");
        var a = Part(PrimitiveType.Box, skin, new(10, 0, 0));
        a.Transform.LocalScale = new(2, 2, 2);
        Part(PrimitiveType.Sphere, skin, new(0, 5, 0));

        Build();

        var call = Assert.Single(batcher.Calls);
        var merged = call.Merged!;
        // The corners are already in world space, so any other model matrix would move them twice.
        Assert.Equal(Matrix4x4.Identity, call.Model);
        int box = Mesh.Primitive(PrimitiveType.Box).Vertices.Length;
        Assert.Equal(box + Mesh.Primitive(PrimitiveType.Sphere).Vertices.Length, merged.VertexCount);
        Assert.Equal(Mesh.Primitive(PrimitiveType.Box).Indices.Length + Mesh.Primitive(PrimitiveType.Sphere).Indices.Length, merged.IndexCount);
        Assert.All(merged.Indices.AsSpan(0, merged.IndexCount).ToArray(), i => Assert.InRange(i, 0, merged.VertexCount - 1));
        var boxCorners = merged.Positions.AsSpan(0, box).ToArray();
        // A box half a unit from centre to side, scaled by 2 and placed at x = 10, runs from 9 to
        // 11.
        Assert.Equal(9f, boxCorners.Min(p => p.X), 4);
        Assert.Equal(11f, boxCorners.Max(p => p.X), 4);
        // The sphere has radius 0.5 and sits at y = 5. Had its indices or corners been mixed up
        // with the box's, some height would fall outside 4.5 to 5.5.
        Assert.All(merged.Positions.AsSpan(box, merged.VertexCount - box).ToArray(), p => Assert.InRange(p.Y, 4.5f, 5.5f));
    }

    [Fact]
    public void A_lone_member_a_large_mesh_and_another_material_each_draw_on_their_own()
    {
        var skin = new Material(name: "Skin");
        var lone = Part(PrimitiveType.Box, new Material(name: "Crate"), new(3, 0, 0));
        // Shares its material with the small box below, so only its size can keep the two apart.
        var big = Part(PrimitiveType.Box, skin, new(0, 0, 7));
        big.Mesh = Big();
        Part(PrimitiveType.Box, skin, Vector3.Zero);

        Build();

        Assert.Equal(3, batcher.Calls.Count);
        Assert.Contains(batcher.Calls, c => c.Mesh == big.Mesh && c.Model.Translation == new Vector3(0, 0, 7));
        Assert.Contains(batcher.Calls, c => c.Mesh == lone.Mesh && c.Material.Name == "Crate" && c.Model.Translation.X == 3);
        // The skin box was the only small one of its material: it draws alone too, without being copied.
        Assert.Equal(0, batcher.Calls.Count(c => c.Merged != null));
    }

    /// <summary>
    /// The parts are created as Near, Solid, Far, so creation order cannot give the expected
    /// result. Seen from the origin, the two transparent planes are 20 and 2 away, and the farther
    /// has to be drawn first for the nearer to blend over it.
    /// </summary>
    [Fact]
    public void See_through_calls_come_after_the_opaque_ones_far_to_near()
    {
        Part(PrimitiveType.Plane, new Material(name: "Near") { Color = Color.Black.WithAlpha(0.3f) }, new(0, 0, 2));
        Part(PrimitiveType.Box, new Material(name: "Solid"), new(0, 0, 50));
        Part(PrimitiveType.Plane, new Material(name: "Far") { Color = Color.Black.WithAlpha(0.3f) }, new(0, 0, 20));

        Build();

        Assert.Equal(["Solid", "Far", "Near"], batcher.Calls.Select(c => c.Material.Name));
        Assert.Equal([false, true, true], batcher.Calls.Select(c => c.SeeThrough));
    }

    [Fact]
    public void A_layer_the_camera_does_not_see_is_left_out()
    {
        var m = new Material(name: "M");
        Part(PrimitiveType.Box, m, Vector3.Zero, layer: 3);
        Part(PrimitiveType.Box, new Material(name: "Seen"), Vector3.Zero, layer: 1);

        // ~(1 << 3) clears bit 3 alone, so layer 3 is dropped while layer 1 still passes.
        batcher.Build(MeshRenderer.All, ~(1 << 3), Vector3.Zero);

        Assert.Equal("Seen", Assert.Single(batcher.Calls).Material.Name);
    }

    /// <summary>
    /// Uses two boxes because a lone one would be drawn from its own mesh and leave no merged
    /// normals to check. A box suits the test because its faces are flat: the normal at any corner
    /// is that of the whole face.
    /// </summary>
    [Fact]
    public void Merged_normals_stay_square_to_their_faces_under_rotation_and_uneven_scale()
    {
        var m = new Material(name: "M");
        for (int i = 0; i < 2; i++)
        {
            var r = Part(PrimitiveType.Box, m, new(i * 3, 0, 0));
            r.Transform.LocalScale = new(1, 4, 0.5f);
            r.Transform.Rotation = Transform.FromEuler(new(30, 45, 10));
        }

        Build();

        var b = Assert.Single(batcher.Calls).Merged!;
        Assert.Equal(2 * Mesh.Primitive(PrimitiveType.Box).Indices.Length, b.IndexCount);
        for (int t = 0; t < b.IndexCount; t += 3)
        {
            var (p0, p1, p2) = (b.Positions[b.Indices[t]], b.Positions[b.Indices[t + 1]], b.Positions[b.Indices[t + 2]]);
            // The cross product of two edges gives the true face direction from the merged
            // positions. A dot product of 1 means the stored normal points the same way; a flipped
            // one would give -1. Normalising first leaves the stored normal's length out of the
            // test.
            var face = Vector3.Normalize(Vector3.Cross(p1 - p0, p2 - p0));
            Assert.Equal(1f, Vector3.Dot(face, Vector3.Normalize(b.Normals[b.Indices[t]])), 3);
        }
    }

    [Fact]
    public void A_material_with_more_vertices_than_one_buffer_holds_gets_a_second_buffer()
    {
        var m = new Material(name: "M");
        int vertices = Round.Vertices.Length;
        // The division rounds down to the number of balls that fit, and one more is the smallest
        // number that overflows. With room for 1,000 and 300 corners a ball, that would be 3 + 1 =
        // 4 balls and 1,200 corners.
        int count = DrawBatcher.MaxVerticesPerBuffer / vertices + 1;
        for (int i = 0; i < count; i++) Ball(m, new(i, 0, 0));

        Build();

        Assert.Equal(2, batcher.Calls.Count);
        // The totals over both calls show that no ball is lost or copied twice where the material
        // is split.
        Assert.Equal(count * vertices, batcher.Calls.Sum(c => c.Merged!.VertexCount));
        Assert.Equal(count * Round.Indices.Length, batcher.Calls.Sum(c => c.Merged!.IndexCount));
        Assert.All(batcher.Calls, c => Assert.InRange(c.Merged!.VertexCount, 1, DrawBatcher.MaxVerticesPerBuffer));
    }

    /// <summary>
    /// Hiding one crate leaves the other as the only visible member of its material, so it draws
    /// alone and the crates' merged buffer goes unused for one build. The second measured build
    /// needs that buffer again and must find it without allocating.
    /// </summary>
    [Fact]
    public void Building_again_reuses_every_buffer_and_allocates_nothing_as_parts_come_and_go()
    {
        var m = new Material(name: "M");
        var parts = Enumerable.Range(0, 20).Select(i => Part(PrimitiveType.Capsule, m, new(i, 0, 0))).ToList();
        var crate = Part(PrimitiveType.Box, new Material(name: "Crate"), Vector3.One);
        Part(PrimitiveType.Box, crate.SharedMaterial!, Vector3.Zero);
        Part(PrimitiveType.Plane, new Material(name: "Shadow") { Color = Color.Black.WithAlpha(0.3f) }, Vector3.Zero);
        Part(PrimitiveType.Plane, new Material(name: "Shadow2") { Color = Color.Black.WithAlpha(0.3f) }, Vector3.One);
        Build();
        Build(); // the second build fills the spare lists once
        var first = batcher.Calls[0].Merged;

        // A crate out of sight and half the guards gone, then all back: their buffers wait for them.
        crate.SceneObject.SetActive(false);
        for (int i = 0; i < 10; i++) parts[i].SceneObject.SetActive(false);
        // Parts are switched on and off outside the measured calls, so the sum covers the two
        // builds and nothing else.
        long allocated = AllocatedBy(Build);
        crate.SceneObject.SetActive(true);
        for (int i = 0; i < 10; i++) parts[i].SceneObject.SetActive(true);
        allocated += AllocatedBy(Build);

        Assert.Equal(0, allocated);
        // The guards' buffer is the same object as before and holds 20 capsules again, after a
        // build in which it held only 10.
        Assert.Same(first, batcher.Calls[0].Merged);
        Assert.Equal(20 * Mesh.Primitive(PrimitiveType.Capsule).Vertices.Length, first!.VertexCount);
    }

    [Theory]
    [InlineData(30)] // one buffer
    [InlineData(900)] // more than one buffer holds, so the split may fall anywhere
    public void Prepared_from_every_renderer_a_wave_coming_into_view_allocates_nothing(int guards)
    {
        var m = new Material(name: "M");
        var parts = Enumerable.Range(0, guards).Select(i => Ball(m, new(i, 0, 0))).ToList();
        var shadow = new Material(name: "Shadow") { Color = Color.Black.WithAlpha(0.3f) };
        var big = Part(PrimitiveType.Box, shadow, new(0, 0, 7));
        big.Mesh = Big();
        // Only the first third starts visible: 10 of 30 guards, or 300 of 900.
        foreach (var p in parts.Skip(guards / 3)) p.SceneObject.SetActive(false);
        big.SceneObject.SetActive(false);
        // The list is passed in directly so that it includes the hidden parts. Whatever the full
        // wave will need has to be allocated here, before the measured build.
        batcher.Prepare([.. parts, big], -1);
        Build();

        // The rest of the wave arrives, last first, so the members' order differs from the one prepared for.
        for (int i = parts.Count - 1; i >= guards / 3; i--) parts[i].SceneObject.SetActive(true);
        big.SceneObject.SetActive(true);
        long allocated = AllocatedBy(Build);

        Assert.Equal(0, allocated);
        // The big mesh is drawn on its own with Merged null, so it is filtered out before the
        // guards' corners are added up.
        Assert.Equal(guards * Round.Vertices.Length, batcher.Calls.Where(c => c.Merged != null).Sum(c => c.Merged!.VertexCount));
        Assert.Contains(batcher.Calls, c => c.Mesh == big.Mesh);
    }

    /// <summary>
    /// Both materials get two boxes, since a single small part is drawn without a merged buffer and
    /// there would be nothing to hand over.
    /// </summary>
    [Fact]
    public void A_material_unseen_for_long_hands_its_buffer_to_another()
    {
        var gone = new Material(name: "Gone");
        var a = Part(PrimitiveType.Box, gone, Vector3.Zero);
        var b = Part(PrimitiveType.Box, gone, Vector3.One);
        Build();
        var buffer = batcher.Calls[0].Merged;
        a.SceneObject.SetActive(false);
        b.SceneObject.SetActive(false);
        // The <= makes this one build more than ForgetAfterBuilds, each with nothing visible, so
        // the old material is past the limit when the loop ends.
        for (int i = 0; i <= DrawBatcher.ForgetAfterBuilds; i++) Build();

        var later = new Material(name: "Later");
        Part(PrimitiveType.Box, later, Vector3.Zero);
        Part(PrimitiveType.Box, later, Vector3.One);
        Build();

        Assert.Same(buffer, Assert.Single(batcher.Calls).Merged);
    }

    [Fact]
    public void Only_a_buffer_whose_members_moved_changed_or_left_is_built_again()
    {
        var m = new Material(name: "M");
        int vertices = Round.Vertices.Length;
        int perBuffer = DrawBatcher.MaxVerticesPerBuffer / vertices;
        // Fills the first buffer with as many balls as it can hold and leaves 3 for the second.
        // parts[0] and parts[1] are therefore in the first buffer and parts[^1] is in the second.
        var parts = Enumerable.Range(0, perBuffer + 3).Select(i => Ball(m, new(i, 0, 0))).ToList();
        Build();
        (int, int) Versions() => (batcher.Calls[0].Merged!.Version, batcher.Calls[1].Merged!.Version);
        var steady = Versions();
        Build();
        // Nothing changed between the two builds, so neither buffer's version may move.
        Assert.Equal(steady, Versions());

        // A part of the second buffer moves: only that buffer is built again, with the part where it went.
        parts[^1].Transform.Position = new(0, 7, 0);
        Build();
        Assert.Equal(steady.Item1, Versions().Item1);
        Assert.NotEqual(steady.Item2, Versions().Item2);
        var second = batcher.Calls[1].Merged!;
        // The moved ball spans y = 6.5 to 7.5 and the others reach only 0.5, so a corner above 6
        // can come from no other part.
        Assert.Contains(second.Positions.AsSpan(0, second.VertexCount).ToArray(), p => p.Y > 6);

        // A mesh edited in place, and a part gone from the first buffer (the rest shift into its place).
        var edited = new Mesh("Edited");
        // Despite its name this is the round mesh. The edited copy has the same number of corners,
        // so the split between the buffers stays where it was.
        var box = Round;
        edited.SetData(box.Vertices, box.Normals, box.Uvs, box.Indices);
        parts[0].Mesh = edited;
        Build();
        // Giving parts[0] another mesh is itself a change, so the versions are read afresh before
        // the edit that is under test.
        steady = Versions();
        // The renderer still holds the same Mesh object, so comparing references alone would miss
        // this edit. The ball's corners drop to between -9.5 and -8.5, which the check for y below
        // -8 picks up.
        edited.SetData(box.Vertices.Select(v => v + new Vector3(0, -9, 0)).ToArray(), box.Normals, box.Uvs, box.Indices);
        Build();
        Assert.NotEqual(steady.Item1, Versions().Item1);
        Assert.Contains(batcher.Calls[0].Merged!.Positions.AsSpan(0, vertices).ToArray(), p => p.Y < -8);
        steady = Versions();
        parts[1].SceneObject.SetActive(false);
        Build();
        Assert.NotEqual(steady.Item1, Versions().Item1);
        // perBuffer + 3 balls less the hidden one leaves perBuffer + 2.
        Assert.Equal((perBuffer + 2) * vertices, batcher.Calls.Sum(c => c.Merged!.VertexCount));
    }

    // A camera at the origin looking down -Z with a 60 degree view, square, 0.1 to 100.
    static readonly Frustum Ahead = Frustum.FromViewProjection(
        Matrix4x4.CreateLookAt(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY) * Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3, 1, 0.1f, 100));

    /// <summary>
    /// In the fifth case the centre is 6.2 - 5.77 = 0.43 outside the edge measured along x, but
    /// only 0.43 x cos 30 = 0.37 from the slanted plane, less than the radius of 0.5. In the last
    /// case the ball reaches forward to z = -0.1, where the near plane lies.
    /// </summary>
    [Theory]
    [InlineData(0, 0, -10, 0.5f, true)] // straight ahead
    [InlineData(0, 0, 10, 0.5f, false)] // behind
    [InlineData(0, 0, -150, 0.5f, false)] // past the far plane
    [InlineData(20, 0, -10, 0.5f, false)] // well off to the side
    [InlineData(6.2f, 0, -10, 0.5f, true)] // across the side edge (tan 30 x 10 = 5.77)
    [InlineData(0, 0, 0.4f, 0.5f, true)] // round the eye itself
    public void The_view_keeps_a_sphere_unless_it_is_wholly_outside(float x, float y, float z, float radius, bool seen) =>
        Assert.Equal(seen, Ahead.Touches(new(x, y, z), radius));

    /// <summary>
    /// Each visible sphere ends up as the only one of its material, so it is drawn unmerged and the
    /// call's Mesh shows which version was chosen. Far and Big stand at the same distance of 60 but
    /// have radii of 0.5 and 10, so distance alone cannot decide between full and coarse.
    /// </summary>
    [Fact]
    public void Parts_out_of_view_are_left_out_and_far_round_parts_draw_their_coarse_stand_in()
    {
        var m = new Material(name: "M");
        var near = Part(PrimitiveType.Sphere, m, new(0, 0, -3));
        Part(PrimitiveType.Sphere, m, new(0, 0, 5)); // behind
        var far = Part(PrimitiveType.Sphere, new Material(name: "Far"), new(0, 0, -60));
        var big = Part(PrimitiveType.Sphere, new Material(name: "Big"), new(0, 0, -60));
        big.Transform.LocalScale = new(20, 20, 20); // far, but large on screen

        batcher.Build(MeshRenderer.All, -1, Vector3.Zero, Ahead);

        var sphere = Mesh.Primitive(PrimitiveType.Sphere);
        Assert.NotNull(sphere.Coarse);
        Assert.True(sphere.Coarse!.Indices.Length * 3 <= sphere.Indices.Length);
        // Near, Far and Big; the sphere behind the eye adds no call and does not join Near's.
        Assert.Equal(3, batcher.Calls.Count);
        Assert.Same(sphere, batcher.Calls.Single(c => c.Material == near.SharedMaterial).Mesh);
        Assert.Same(sphere.Coarse, batcher.Calls.Single(c => c.Material == far.SharedMaterial).Mesh);
        Assert.Same(sphere, batcher.Calls.Single(c => c.Material == big.SharedMaterial).Mesh);
    }
}
