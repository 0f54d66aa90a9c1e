// Skinned bodies on the GPU: a skinned mesh is uploaded once with its vertex colours, bone weights (in the
// tangent stream) and bone indices (two to each texture-coordinate component of the second set), and drawn with
// a build of its material's shader whose vertex stage is the skinning one (ShaderVariants.Skinned); the bones'
// matrices go to the shader as one uniform array a draw. Nothing is rebuilt or uploaded per frame but those.
using System.Numerics;
using Raylib_cs;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Rendering;
using RMesh = Raylib_cs.Mesh;

namespace Splashdown.Desktop;

internal sealed unsafe partial class SceneRenderer
{
    /// <summary>The vertex stage that bends skinned meshes (content/shaders/Skinned.vs).</summary>
    public const string SkinnedVertexStage = "Skinned";

    /// <summary>Bones the skinning stage holds (its uniform array's size).</summary>
    public const int MaxBones = 16;

    readonly Matrix4x4[] boneScratch = new Matrix4x4[MaxBones];

    string? skinningStage;
    ShaderEntry? skinnedDepth;
    bool skinningStageRead;

    void DrawSkinned(RMesh gpu, Engine.Rendering.Material mat, SkinnedMeshRenderer skin, Vector3 viewPos)
    {
        var sh = Shader(mat.Shader, ForFrame(Features(mat)) | ShaderVariants.Skinned);
        SetBones(sh, skin);
        DrawMesh(gpu, mat, Matrix4x4.Identity, viewPos, sh);
    }

    // Into the sun's shadow map: the skinning stage with the depth shader's empty fragment stage.
    void DrawSkinnedDepth(RMesh gpu, SkinnedMeshRenderer skin)
    {
        var sh = SkinnedDepthShader();
        SetBones(sh, skin);
        Raylib.DrawMesh(gpu, sh.Material, Matrix4x4.Identity);
        DrawCalls++;
    }

    ShaderEntry SkinnedDepthShader()
    {
        if (skinnedDepth != null) return skinnedDepth;
        var stage = SkinningStage();
        string? fs = null;
        try { fs = File.ReadAllText(Path.Combine(shaderFolder, "Depth.fs")); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning($"Shader 'Depth' could not be read ({ex.Message})"); }
        if (stage != null && fs != null)
        {
            var shader = Raylib.LoadShaderFromMemory(stage, fs);
            if (shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault()) return skinnedDepth = new ShaderEntry { Material = Raylib.LoadMaterialDefault() with { Shader = shader } };
            Log.Warning("The skinned bodies' depth shader did not compile; they cast in their rest pose");
        }
        return skinnedDepth = Shader("Depth", 0);
    }

    void SetBones(ShaderEntry sh, SkinnedMeshRenderer skin)
    {
        var bones = skin.SkinMatrices;
        int n = Math.Min(bones.Length, MaxBones);
        // Raylib-cs reads a matrix with its translation in the fourth column; ours keep it in the fourth row.
        for (int i = 0; i < n; i++) boneScratch[i] = Matrix4x4.Transpose(bones[i]);
        int loc = Loc(sh, "boneMatrices");
        if (loc >= 0)
        {
            Rlgl.EnableShader(sh.Material.Shader.Id);
            fixed (Matrix4x4* p = boneScratch) Rlgl.SetUniformMatrices(loc, p, n);
        }
    }

    // Its detail levels and its materials' skinned builds, ready before the first frame.
    void PrepareSkinned(SkinnedMeshRenderer r)
    {
        foreach (var level in r.DetailLevels) Upload(level);
        if (r.Mesh != null) Upload(r.Mesh);
        if (r.CastShadows) SkinnedDepthShader();
        foreach (var mat in r.SharedMaterials)
        {
            Shader(mat.Shader, Features(mat) | ShaderVariants.Skinned);
            Shader(mat.Shader, Features(mat) | ShaderVariants.Skinned | ShaderVariants.Shadows);
            if (mat.MainTexture is { } tex && tex is not RenderTexture) textures.Get(tex);
        }
    }

    // The skinning vertex stage's source, read once; null (logged) when it is missing, and skinned bodies then
    // draw through their shader's own vertex stage, unbent.
    string? SkinningStage()
    {
        if (skinningStageRead) return skinningStage;
        skinningStageRead = true;
        var path = Path.Combine(shaderFolder, SkinnedVertexStage + ".vs");
        try { skinningStage = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Shader '{SkinnedVertexStage}' could not be read ({ex.Message}); skinned bodies draw in their rest pose");
        }
        return skinningStage;
    }

    // The streams a skinned or coloured mesh adds to the usual ones, in memory raylib frees with the mesh.
    static void AddSkinStreams(ref RMesh gpu, Engine.Rendering.Mesh m)
    {
        int n = m.Vertices.Length;
        if (m.Colors.Length == n && n > 0)
        {
            gpu.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
            for (int i = 0; i < n; i++)
            {
                var c = m.Colors[i];
                gpu.Colors[i * 4] = Byte(c.R);
                gpu.Colors[i * 4 + 1] = Byte(c.G);
                gpu.Colors[i * 4 + 2] = Byte(c.B);
                gpu.Colors[i * 4 + 3] = Byte(c.A);
            }
        }
        if (m.Skin is not { } skin) return;
        gpu.Tangents = (float*)Raylib.MemAlloc((uint)(n * 4 * sizeof(float)));
        gpu.TexCoords2 = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        for (int i = 0; i < n; i++)
        {
            var w = skin.Weights[i];
            gpu.Tangents[i * 4] = w.X;
            gpu.Tangents[i * 4 + 1] = w.Y;
            gpu.Tangents[i * 4 + 2] = w.Z;
            gpu.Tangents[i * 4 + 3] = w.W;
            gpu.TexCoords2[i * 2] = skin.BoneIds[i * 4] + 64 * skin.BoneIds[i * 4 + 1];
            gpu.TexCoords2[i * 2 + 1] = skin.BoneIds[i * 4 + 2] + 64 * skin.BoneIds[i * 4 + 3];
        }
    }

    static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
