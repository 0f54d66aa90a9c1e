// A character's body, hair or clothes. Told apart from props so character tools (recolouring, detail levels)
// touch only the character. Given bones whose count matches its mesh's skin, it is skinned: each frame the
// backend takes the bones' matrices (bind pose to world) and bends the mesh on the GPU, so a moving character
// costs one draw and no rebuilt buffer. Its detail levels are swapped by how large it stands in view.
using System.Numerics;
using Splashdown.Engine.Core;

namespace Splashdown.Engine.Rendering;

public sealed class SkinnedMeshRenderer : MeshRenderer
{
    Transform[] bones = [];
    Matrix4x4[] skinMatrices = [];

    /// <summary>The transforms the mesh's bones follow, in the order of its skin's bone names.</summary>
    public Transform[] Bones
    {
        get => bones;
        set
        {
            bones = value ?? [];
            if (skinMatrices.Length != bones.Length) skinMatrices = new Matrix4x4[bones.Length];
        }
    }

    /// <summary>Meshes of the same body, most detailed first; empty to always draw <see cref="MeshRenderer.Mesh"/>.</summary>
    public Mesh[] DetailLevels { get; set; } = [];

    /// <summary>One threshold a detail level, descending: level i draws while the body's height over its distance
    /// exceeds <c>DetailRatios[i]</c> (about its share of the view's height at the usual 60-degree lens).</summary>
    public float[] DetailRatios { get; set; } = [];

    /// <summary>True when the mesh carries a skin for exactly these bones.</summary>
    public bool IsSkinned => Mesh?.Skin is { } s && s.BoneCount == bones.Length && bones.Length > 0;

    /// <summary>The last matrices <see cref="UpdateSkin"/> worked out: mesh space at the bind pose to world, one a bone.</summary>
    public ReadOnlySpan<Matrix4x4> SkinMatrices => skinMatrices;

    /// <summary>Works the bone matrices out for the pose the bones hold now; allocates nothing.</summary>
    public void UpdateSkin()
    {
        var skin = Mesh?.Skin;
        if (skin == null || skin.BoneCount != bones.Length) return;
        for (int i = 0; i < bones.Length; i++) skinMatrices[i] = skin.InverseBind[i] * bones[i].WorldMatrix;
    }

    /// <summary>Where vertex <paramref name="v"/> of <paramref name="mesh"/> lies in the world for the matrices of the
    /// last <see cref="UpdateSkin"/> (what the GPU does, for tests and tools).</summary>
    public Vector3 SkinnedVertex(Mesh mesh, int v)
    {
        var skin = mesh.Skin!;
        var w = skin.Weights[v];
        var p = mesh.Vertices[v];
        return Vector3.Transform(p, skinMatrices[skin.BoneIds[v * 4]]) * w.X + Vector3.Transform(p, skinMatrices[skin.BoneIds[v * 4 + 1]]) * w.Y
            + Vector3.Transform(p, skinMatrices[skin.BoneIds[v * 4 + 2]]) * w.Z + Vector3.Transform(p, skinMatrices[skin.BoneIds[v * 4 + 3]]) * w.W;
    }

    /// <summary>A sphere round the posed body: about its bones, padded by the mesh's reach beyond them.</summary>
    public (Vector3 Centre, float Radius) SkinSphere()
    {
        if (bones.Length == 0 || Mesh == null) return (Transform.Position, 0f);
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (int i = 0; i < bones.Length; i++)
        {
            var p = bones[i].Position;
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        var centre = (lo + hi) * 0.5f;
        // The bones span the limbs' roots and ends; the flesh reaches past them by at most the mesh's half size.
        float reach = (Mesh.BoundsMax - Mesh.BoundsMin).Length() * 0.5f;
        return (centre, MathF.Max((hi - lo).Length() * 0.5f + 0.25f * reach, 0.6f * reach));
    }

    /// <summary>The detail level to draw when the body's height over its distance is <paramref name="ratio"/>: the first
    /// whose threshold lies below it, the least detailed when none does.</summary>
    public Mesh? MeshFor(float ratio)
    {
        var levels = DetailLevels;
        if (levels.Length == 0) return Mesh;
        int n = Math.Min(levels.Length, DetailRatios.Length);
        for (int i = 0; i < n; i++)
            if (DetailRatios[i] < ratio) return levels[i];
        return levels[^1];
    }
}
