// Camera projection and rays, primitive meshes, and shared versus own materials, all without a window.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Rendering;
using Splashdown.Tests;
using Xunit;

namespace Splashdown.Engine.Tests;

/// <summary>
/// Checks the camera's projection and its inverse, the built-in meshes, and how renderers share
/// materials, all by arithmetic and object identity in a headless host. Camera tests build theirs
/// with MakeCamera and rely on the 1280 by 720 screen set in the constructor. Many go out and back,
/// turning a pixel into a ray and projecting points on it again, so both directions have to agree.
/// </summary>
public sealed class RenderingTests : IDisposable
{
    internal readonly RuntimeState Run = ProcessState.Reset();

    readonly HeadlessHost host = new();

    /// <summary>
    /// The constructor body runs after the field initialisers, so the screen size is set once the
    /// state reset and the host's creation are done. The pixel values expected below, such as a
    /// centre of 640, 360, depend on it.
    /// </summary>
    public RenderingTests()
    {
        Application.ScreenWidth = 1280;
        Application.ScreenHeight = 720;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The position is set before LookAt, because the direction to the target depends on where the
    /// camera stands.
    /// </summary>
    static Camera MakeCamera(Vector3 pos, Vector3 target, float fov = 60f)
    {
        var obj = new SceneObject("Cam");
        var cam = obj.AddComponent<Camera>();
        cam.FieldOfView = fov;
        obj.Transform.Position = pos;
        obj.Transform.LookAt(target);
        return cam;
    }

    /// <summary>
    /// Viewport coordinates run from 0 to 1, so the middle is 0.5 x 1280 = 640 and 0.5 x 720 = 360.
    /// Z is not scaled: it is the distance in world units, here from z = 10 to z = 0.
    /// </summary>
    [Fact]
    public void A_point_straight_ahead_projects_to_the_screen_centre_at_its_distance()
    {
        var cam = MakeCamera(new(0, 2, 10), new(0, 2, 0));
        var v = cam.WorldToViewportPoint(new(0, 2, 0));
        Assert.Equal(0.5f, v.X, 4);
        Assert.Equal(0.5f, v.Y, 4);
        Assert.Equal(10f, v.Z, 3);
        var s = cam.WorldToScreenPoint(new(0, 2, 0));
        Assert.Equal(640f, s.X, 2);
        Assert.Equal(360f, s.Y, 2);
    }

    [Fact]
    public void Right_and_up_in_the_world_are_right_and_up_on_screen()
    {
        var cam = MakeCamera(Vector3.Zero, new(0, 0, -1));
        var v = cam.WorldToViewportPoint(new(1, 1, -5));
        Assert.True(v.X > 0.5f && v.Y > 0.5f, $"got {v}");
        // The top edge of the view at distance d is d * tan(fov / 2) up.
        float top = 5f * MathF.Tan(30f * MathF.PI / 180f);
        // With the default 60 degree view, top is 5 x tan 30 = 2.89, which has to land on the
        // viewport's upper edge at 1.
        Assert.Equal(1f, cam.WorldToViewportPoint(new(0, top, -5)).Y, 3);
        Assert.True(cam.WorldToViewportPoint(new(0, 0, 5)).Z < 0, "a point behind the camera has negative depth");
    }

    public static TheoryData<Vector2> ScreenPoints => new() { new(640, 360), new(0, 0), new(1279, 719), new(100, 600), new(1000, 50) };

    [Theory]
    [MemberData(nameof(ScreenPoints))]
    public void A_screen_ray_passes_through_what_projects_to_that_pixel(Vector2 pixel)
    {
        var cam = MakeCamera(new(3, 4, 8), new(0, 0, 0), 50f);
        var ray = cam.ScreenPointToRay(pixel);
        Assert.Equal(1f, ray.Direction.Length(), 4);
        // Two distances are needed: a ray with the wrong direction could still cross the pixel's
        // line of sight at one of them.
        foreach (var d in new[] { 2f, 25f })
        {
            var back = cam.WorldToScreenPoint(ray.GetPoint(d));
            Assert.Equal(pixel.X, back.X, 1);
            Assert.Equal(pixel.Y, back.Y, 1);
        }
        // The ray starts on the near plane, in front of the camera.
        Assert.Equal(cam.NearClip, cam.WorldToViewportPoint(ray.Origin).Z, 3);
    }

    [Fact]
    public void The_centre_ray_looks_along_the_camera_and_a_viewport_rect_shifts_pixels()
    {
        var cam = MakeCamera(new(0, 1, 0), new(0, 1, -10));
        var ray = cam.ScreenPointToRay(new(640, 360));
        Assert.True(Vector3.Distance(ray.Direction, cam.Transform.Forward) < 1e-4f);
        // The viewport now covers the right half of the screen. Its centre is at 0.5 + 0.5 / 2 =
        // 0.75 of the width, and 0.75 x 1280 = 960.
        cam.Viewport = new Rect(0.5f, 0, 0.5f, 1);
        var s = cam.WorldToScreenPoint(new(0, 1, -10));
        Assert.Equal(960f, s.X, 1);
        Assert.True(Vector3.Distance(cam.ScreenPointToRay(new(960, 360)).Direction, cam.Transform.Forward) < 1e-4f);
    }

    /// <summary>
    /// The target's 200 by 100 replaces the screen size, so the centre is 100, 50 and not 640, 360.
    /// </summary>
    [Fact]
    public void A_render_texture_camera_projects_into_its_texture_size()
    {
        var cam = MakeCamera(new(0, 0, 5), Vector3.Zero);
        cam.TargetTexture = new RenderTexture(200, 100);
        var s = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(100f, s.X, 2);
        Assert.Equal(50f, s.Y, 2);
    }

    /// <summary>
    /// Camera c has the highest depth but draws into a texture, so it comes first; the two screen
    /// cameras follow from low to high, b at -1 and then a at 5. With no tag set, Main is b, and
    /// tagging a outweighs its higher depth.
    /// </summary>
    [Fact]
    public void Cameras_draw_render_textures_first_then_by_depth()
    {
        var a = MakeCamera(Vector3.Zero, -Vector3.UnitZ);
        a.Depth = 5;
        var b = MakeCamera(Vector3.Zero, -Vector3.UnitZ);
        b.Depth = -1;
        var c = MakeCamera(Vector3.Zero, -Vector3.UnitZ);
        c.Depth = 10;
        c.TargetTexture = new RenderTexture(8, 8);
        var order = new List<Camera>();
        Camera.GetDrawOrder(order);
        Assert.Equal([c, b, a], order);
        Assert.Same(b, Camera.Main);
        a.SceneObject.Tag = Camera.MainCameraTag;
        Assert.Same(a, Camera.Main);
    }

    [Theory]
    [InlineData(PrimitiveType.Box, 0.5f, 0.5f)]
    [InlineData(PrimitiveType.Sphere, 0.5f, 0.5f)]
    [InlineData(PrimitiveType.Capsule, 0.5f, 1f)]
    [InlineData(PrimitiveType.Cylinder, 0.5f, 1f)]
    [InlineData(PrimitiveType.Cone, 0.5f, 0.5f)]
    public void Primitives_are_closed_shapes_of_the_documented_size_with_outward_normals(PrimitiveType type, float halfWidth, float halfHeight)
    {
        var m = Mesh.Primitive(type);
        Assert.Equal(halfWidth, m.BoundsMax.X, 3);
        Assert.Equal(halfHeight, m.BoundsMax.Y, 3);
        Assert.Equal(-halfHeight, m.BoundsMin.Y, 3);
        Assert.True(m.TriangleCount >= 12);
        // Takes the indices three at a time, one triangle per step, and tests the normal of its
        // first corner.
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var a = m.Vertices[m.Indices[t]];
            var b = m.Vertices[m.Indices[t + 1]];
            var c = m.Vertices[m.Indices[t + 2]];
            var n = m.Normals[m.Indices[t]];
            Assert.Equal(1f, n.Length(), 3);
            // Convex and centred on the origin: every face points away from the centre, and winds counter-clockwise.
            Assert.True(Vector3.Dot(n, (a + b + c) / 3f) > 0, $"{type} triangle {t / 3} faces inwards");
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), n) > 0);
        }
        // Closed: the signed volume is positive and close to the shape's.
        float volume = 0;
        // Adds up the signed volumes of the tetrahedra between the origin and each triangle, a ·
        // (b × c) / 6. A missing face or one wound the wrong way lowers the sum.
        for (int t = 0; t < m.Indices.Length; t += 3)
            volume += Vector3.Dot(m.Vertices[m.Indices[t]], Vector3.Cross(m.Vertices[m.Indices[t + 1]], m.Vertices[m.Indices[t + 2]])) / 6f;
        // All have radius 0.5, so the round base area is 0.25π. The capsule is 2 high with half a
        // unit of cap at each end, which leaves a cylinder of height 1 plus one whole sphere:
        // 0.785 + 0.524 = 1.309.
        float expected = type switch
        {
            PrimitiveType.Box => 1f,
            PrimitiveType.Sphere => 4f / 3f * MathF.PI * 0.125f,
            PrimitiveType.Capsule => MathF.PI * 0.25f * 1f + 4f / 3f * MathF.PI * 0.125f,
            PrimitiveType.Cylinder => MathF.PI * 0.25f * 2f,
            _ => MathF.PI * 0.25f / 3f,
        };
        // Flat facets cut inside a curved surface, so the volume may fall up to 10 percent short.
        // Above the exact value only a little rounding is allowed.
        Assert.InRange(volume, expected * 0.9f, expected * 1.001f);
    }

    /// <summary>
    /// Three vertices allow indices 0 to 2, so 3 is refused, and two indices do not make a whole
    /// triangle. Normals may be left empty: the mesh then ends up with one for each vertex.
    /// </summary>
    [Fact]
    public void Generated_meshes_reject_indices_outside_their_vertices()
    {
        var m = new Mesh("bad");
        Assert.Throws<ArgumentException>(() => m.SetData([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [], [], [0, 1, 3]));
        Assert.Throws<ArgumentException>(() => m.SetData([Vector3.Zero], [], [], [0, 0]));
        m.SetData([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [], [], [0, 1, 2]);
        Assert.Equal(1, m.TriangleCount);
        Assert.Equal(3, m.Normals.Length);
    }

    [Fact]
    public void A_renderers_own_material_leaves_the_shared_one_and_other_renderers_alone()
    {
        var shared = new Material(name: "Snow");
        shared.SetFloat("_Cutoff", 0.5f);
        var a = new SceneObject("A").AddComponent<MeshRenderer>();
        var b = new SceneObject("B").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // The first read of Material gives this renderer its own copy, which starts with the
        // shared values, and later reads return that same copy. SharedMaterial on a then returns
        // the copy as well, while b keeps the asset.
        a.Material!.SetFloat("_SnowAmount", 1f);
        a.Material.Color = Color.Red;

        Assert.True(a.HasOwnMaterials);
        Assert.NotSame(shared, a.SharedMaterial);
        Assert.Equal(1f, a.Material.GetFloat("_SnowAmount"));
        Assert.Equal(0.5f, a.Material.GetFloat("_Cutoff"));
        Assert.Equal(0f, shared.GetFloat("_SnowAmount"));
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(Color.White, b.SharedMaterial!.Color);
        // Changing the shared asset reaches every renderer still sharing it.
        shared.SetFloat("_SnowAmount", 0.3f);
        Assert.Equal(0.3f, b.SharedMaterial.GetFloat("_SnowAmount"));
    }

    /// <summary>
    /// Instantiate copies the object but not its assets, so the clone points to the same mesh and
    /// material. It also has to appear in MeshRenderer.All, the list the draw batcher is given.
    /// </summary>
    [Fact]
    public void A_clone_shares_mesh_and_material_assets()
    {
        var template = MeshRenderer.CreatePrimitive(PrimitiveType.Box, "Crate", Color.Yellow);
        var copy = SceneObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        var original = template.GetComponent<MeshRenderer>()!;
        Assert.Same(original.Mesh, copy.Mesh);
        Assert.Same(original.SharedMaterial, copy.SharedMaterial);
        Assert.Contains(copy, MeshRenderer.All);
    }

    [Fact]
    public void Projection_maths_allocates_nothing()
    {
        var cam = MakeCamera(new(3, 4, 8), Vector3.Zero);
        var order = new List<Camera>(4);
        // One call of each kind before the baseline keeps first-use costs out of the count. The
        // list is reused with room for 4 cameras, so filling it with one never makes it grow.
        Camera.GetDrawOrder(order);
        cam.ScreenPointToRay(new(10, 10));
        long before = ThreadAllocations.Start();
        for (int i = 0; i < 100; i++)
        {
            cam.WorldToScreenPoint(new(i, 0, 0));
            cam.ScreenPointToRay(new(i, i));
            Camera.GetDrawOrder(order);
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
