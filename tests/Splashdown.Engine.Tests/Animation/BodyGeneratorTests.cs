// The generated bodies: closed and outward at every detail level and with every kind of headgear and gear, weighted
// to the whole rig, inside their triangle ranges, the face's texture only on the front of the head, and posed by
// the bones as the GPU will pose them.
using System.Numerics;
using Splashdown.Engine.Animation;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Rendering;
using Xunit;

namespace Splashdown.Engine.Tests.Animation;

public sealed class BodyGeneratorTests : IDisposable
{
    internal readonly RuntimeState Run = ProcessState.Reset();

    readonly HeadlessHost host = new(modules: []);

    public void Dispose() => host.Dispose();

    static (SceneObject Root, Vector3[] Joints) Rig(float height = 1.8f, float bulk = 1f)
    {
        var o = new SceneObject("Character");
        var rig = o.AddComponent<CharacterRig>();
        rig.BuildOnCreate = false;
        rig.Height = height;
        rig.Bulk = bulk;
        rig.Build();
        return (o, BodyGenerator.RestJoints(o.Transform)!);
    }

    public static TheoryData<Headgear, BodyGear, float, float> Looks => new()
    {
        { Headgear.None, BodyGear.None, 1.8f, 1f },
        { Headgear.Helmet, BodyGear.Vest, 1.85f, 1.25f },
        { Headgear.Cap, BodyGear.Backpack, 1.8f, 1f },
        { Headgear.Boonie, BodyGear.Pouches | BodyGear.Backpack, 1.9f, 0.85f },
        { Headgear.Beret, BodyGear.Scarf, 1.7f, 0.9f },
        { Headgear.Hair, BodyGear.None, 1.75f, 0.95f },
        { Headgear.Bun, BodyGear.None, 1.65f, 0.9f },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void Every_level_is_closed_outward_skinned_to_the_rig_and_in_its_triangle_range(Headgear headgear, BodyGear gear, float height, float bulk)
    {
        var (_, joints) = Rig(height, bulk);
        var levels = BodyGenerator.Levels(joints, new BodyLook { Headgear = headgear, Gear = gear }, bulk);
        Assert.Equal(3, levels.Length);
        for (int l = 0; l < levels.Length; l++)
        {
            var m = levels[l];
            var (min, max) = BodyGenerator.TriangleRanges[l];
            Assert.InRange(m.TriangleCount, min, max);

            // Each edge joins exactly two triangles, once each way: closed, and wound the same way all over.
            var directed = new HashSet<(int, int)>();
            for (int t = 0; t < m.Indices.Length; t += 3)
                for (int e = 0; e < 3; e++)
                    Assert.True(directed.Add((m.Indices[t + e], m.Indices[t + (e + 1) % 3])), $"level {l}: an edge is used twice the same way");
            foreach (var (a, b) in directed) Assert.True(directed.Contains((b, a)), $"level {l}: edge {a}-{b} borders one triangle only");
            // Outward: the enclosed volume comes out positive (about a person's, with gear overlapping the body).
            float volume = 0;
            for (int t = 0; t < m.Indices.Length; t += 3)
                volume += Vector3.Dot(m.Vertices[m.Indices[t]], Vector3.Cross(m.Vertices[m.Indices[t + 1]], m.Vertices[m.Indices[t + 2]])) / 6f;
            Assert.InRange(volume, 0.03f, 0.3f);

            var skin = m.Skin!;
            Assert.Equal(BodyGenerator.Bones, skin.BoneNames);
            var strongest = new bool[skin.BoneCount];
            for (int v = 0; v < m.Vertices.Length; v++)
            {
                var w = skin.Weights[v];
                Assert.InRange(w.X + w.Y + w.Z + w.W, 0.9999f, 1.0001f);
                Assert.True(w.X >= 0 && w.Y >= 0 && w.Z >= 0 && w.W >= 0);
                if (w.X > 0.5f) strongest[skin.BoneIds[v * 4]] = true;
            }
            Assert.All(strongest, Assert.True); // every bone leads some of the flesh
            Assert.Equal(m.Vertices.Length, m.Colors.Length);
        }
    }

    [Fact]
    public void The_body_stands_on_two_legs_with_two_arms_and_hands_and_a_head_at_the_rigs_height()
    {
        var (_, joints) = Rig();
        var m = BodyGenerator.Levels(joints, new BodyLook())[0];
        Assert.InRange(m.BoundsMin.Y, -0.03f, 0.02f);
        Assert.InRange(m.BoundsMax.Y, 1.85f, 1.97f);
        // Knee-high, the flesh is two legs apart round x = -0.12 and 0.12, nothing between them.
        var knee = m.Vertices.Where(p => p.Y is > 0.45f and < 0.55f).ToList();
        Assert.Contains(knee, p => p.X < -0.08f);
        Assert.Contains(knee, p => p.X > 0.08f);
        Assert.DoesNotContain(knee, p => MathF.Abs(p.X) < 0.04f);
        // Hands hang at the sides below the hips; each has a thumb reaching forward of the palm.
        foreach (int side in new[] { -1, 1 })
        {
            var hand = m.Vertices.Where(p => p.Y < 0.93f && p.X * side > 0.25f).ToList();
            Assert.NotEmpty(hand);
            Assert.Contains(hand, p => p.Z < -0.05f);
        }
        // The feet step forward of the ankles.
        Assert.Contains(m.Vertices, p => p.Y < 0.06f && p.Z < -0.14f);
    }

    [Fact]
    public void The_face_region_of_the_texture_lies_only_on_the_front_of_the_head()
    {
        var (_, joints) = Rig();
        var look = new BodyLook { Headgear = Headgear.Cap, Gear = BodyGear.Backpack, Shirt = new(1, 0, 0) };
        var levels = BodyGenerator.Levels(joints, look);
        for (int l = 0; l < levels.Length; l++)
        {
            var m = levels[l];
            var (lo, hi) = BodyGenerator.FaceRegion;
            var eyes = BodyGenerator.FaceUv(0, BodyGenerator.EyeLine);
            int onFace = 0;
            for (int v = 0; v < m.Vertices.Length; v++)
            {
                var uv = m.Uvs[v];
                bool inFace = uv.X >= lo.X && uv.X <= hi.X && uv.Y >= lo.Y && uv.Y <= hi.Y;
                Assert.True(inFace || uv == BodyGenerator.SkinPoint || uv == BodyGenerator.ClothPoint, $"uv {uv} outside the plates' regions");
                // Clothes sample the white region, so their colour is the vertex colour.
                if (m.Colors[v] == look.Shirt) Assert.Equal(BodyGenerator.ClothPoint, uv);
                if (!inFace || Vector2.Distance(uv, eyes) > 0.06f) continue;
                onFace++;
                Assert.True(m.Normals[v].Z < 0 && m.Vertices[v].Y > joints[2].Y, $"vertex {m.Vertices[v]} shows the eyes but is not on the face");
            }
            // The coarsest level is a few pixels tall: its face is plain.
            if (l < 2) Assert.True(onFace >= 1, $"level {l}: the eyes' part of the texture reaches the face");
        }
    }

    [Fact]
    public void The_bones_pose_the_flesh_and_the_bind_pose_leaves_it_where_it_was_made()
    {
        var (root, _) = Rig();
        root.Transform.Position = new Vector3(3, 0, -2);
        var joints = BodyGenerator.RestJoints(root.Transform)!;
        var mesh = BodyGenerator.Levels(joints, new BodyLook())[1];
        var r = root.AddComponent<SkinnedMeshRenderer>();
        r.Mesh = mesh;
        r.Bones = BodyGenerator.FindBones(root.Transform)!;
        Assert.True(r.IsSkinned);
        r.UpdateSkin();
        for (int v = 0; v < mesh.Vertices.Length; v += 37)
            Assert.True(Vector3.Distance(mesh.Vertices[v] + root.Transform.Position, r.SkinnedVertex(mesh, v)) < 1e-4f);

        // The right forearm raised a quarter turn: the hand goes with it, the left shin stays.
        var fore = r.Bones[Array.IndexOf(BodyGenerator.Bones, CharacterRig.ForearmR)];
        var hand = r.Bones[Array.IndexOf(BodyGenerator.Bones, CharacterRig.HandR)];
        var handBefore = hand.Position;
        fore.LocalRotation = Transform.FromEuler(new Vector3(-90, 0, 0));
        r.UpdateSkin();
        var skin = mesh.Skin!;
        int handId = Array.IndexOf(BodyGenerator.Bones, CharacterRig.HandR), legId = Array.IndexOf(BodyGenerator.Bones, CharacterRig.ShinL);
        int movedHand = 0, keptLeg = 0;
        for (int v = 0; v < mesh.Vertices.Length; v++)
        {
            if (skin.Weights[v].X < 0.999f) continue;
            var now = r.SkinnedVertex(mesh, v);
            var made = mesh.Vertices[v] + root.Transform.Position;
            if (skin.BoneIds[v * 4] == handId)
            {
                // Rigid on the hand: as far from the hand's joint as when made.
                Assert.Equal(Vector3.Distance(made, handBefore), Vector3.Distance(now, hand.Position), 3);
                Assert.True(Vector3.Distance(now, made) > 0.1f);
                movedHand++;
            }
            if (skin.BoneIds[v * 4] == legId)
            {
                Assert.True(Vector3.Distance(now, made) < 1e-4f);
                keptLeg++;
            }
        }
        Assert.True(movedHand > 0 && keptLeg > 0);
    }

    [Theory]
    [InlineData(0.9f, 0)]
    [InlineData(0.3f, 1)]
    [InlineData(0.25f, 2)] // strictly below: the threshold itself is the next level's
    [InlineData(0.01f, 2)]
    public void The_detail_level_is_the_first_whose_threshold_lies_below_the_bodys_size_in_view(float ratio, int level)
    {
        var levels = new[] { new Mesh("0"), new Mesh("1"), new Mesh("2") };
        var o = new SceneObject("Body");
        var r = o.AddComponent<SkinnedMeshRenderer>();
        r.DetailLevels = levels;
        r.DetailRatios = [0.5f, 0.25f, 0.05f];
        Assert.Same(levels[level], r.MeshFor(ratio));
    }

    [Fact]
    public void Looks_alike_share_their_meshes_and_a_different_look_gets_its_own()
    {
        var (_, joints) = Rig();
        var a = BodyGenerator.Levels(joints, new BodyLook { Headgear = Headgear.Helmet });
        Assert.Same(a, BodyGenerator.Levels(joints, new BodyLook { Headgear = Headgear.Helmet }));
        Assert.NotSame(a, BodyGenerator.Levels(joints, new BodyLook { Headgear = Headgear.Cap }));
    }
}
