// Draws the 3D world for every camera, in the cameras' order: clear or sky, then every mesh renderer the
// camera's layers see, lit by the sun, the ambient light and fog through the material's shader. Shaders
// are loaded by name from content/shaders; material properties become uniforms of the same names. A uniform
// is sent only when its value differs from the one the shader already holds, and when a scene loads its
// shaders, textures, meshes and merged buffers are made ready before its first frame (Prepare). After the
// cameras, the sun's shadow map is drawn for the window camera (SunShadow), which the next frame samples, when
// the sun asks for shadows and the detail switch is on; the switch off also drops the fog and the surfaces' looks.
using System.Numerics;
using Raylib_cs;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Rendering;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;

namespace Splashdown.Desktop;

internal sealed unsafe partial class SceneRenderer(string shaderFolder, Textures textures) : IDisposable
{
    sealed class ShaderEntry
    {
        public RMaterial Material;
        public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);
        public long SceneUniformsFrame = -1;
        // The value each location holds, so an unchanged one is not sent again (ints as their bits).
        public Vector4[] Values = new Vector4[32];
        public bool[] Known = new bool[32];
    }

    readonly Dictionary<(string Name, int Features), ShaderEntry> shaders = [];
    readonly Dictionary<string, (string Vs, string Fs, int Known)?> sources = new(StringComparer.Ordinal);
    readonly Dictionary<Engine.Rendering.Material, (int Version, string Name, int Features)> materialShaders = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<string, ShaderEntry> depthShaders = new(StringComparer.Ordinal);
    readonly Dictionary<Engine.Rendering.Mesh, (RMesh Gpu, int Version)> meshes = new(ReferenceEqualityComparer.Instance);
    readonly List<Camera> cameras = [];
    // One batcher per camera: a buffer drawn by one camera is not rewritten by the next in the same frame,
    // which would make the renderer wait for the first camera's drawing.
    readonly Dictionary<Camera, DrawBatcher> batchers = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Camera, FilmRecord> films = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<MergedMesh, (RMesh Gpu, int Vertices, int Indices, int Version)> merged = new(ReferenceEqualityComparer.Instance);
    readonly SunShadow sunShadow = new();
    // The camera whose drawing this frame samples the shadow map (null: no shadows this frame), and whether the
    // camera drawing now is that one.
    Camera? shadowed;
    bool receiving;
    long frame;
    Action<Camera, Engine.Rendering.Texture>? capture;
    Engine.Core.Scene? scene;
    bool freshScene;
    int preparedRevision;

    public int DrawCalls { get; private set; }

    // The texture unit the shadow map is sampled from: above the material maps raylib binds per draw.
    const int ShadowUnit = 11;

    /// <summary>The sun's shadows, fog and the surfaces' looks; off for weak machines and the cost measurement.</summary>
    public bool Detail { get; set; } = true;

    /// <summary>Draws every camera; returns false when no camera drew to the window (the caller clears it).</summary>
    public bool Draw(int screenWidth, int screenHeight)
    {
        if (scene != null && (freshScene || preparedRevision != MeshRenderer.Revision)) Prepare();
        frame++;
        DrawCalls = 0;
        if (CameraCaptures.Count > 0) CameraCaptures.Drain(capture ??= Capture);
        Camera.GetDrawOrder(cameras);
        // This frame samples the map drawn at the end of the last one, for the same camera.
        shadowed = Detail && sunShadow.ReadyFor(Camera.Main) ? Camera.Main : null;
        bool window = false;
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (cam.TargetTexture != null)
            {
                var rt = textures.Target(cam.TargetTexture);
                var batcher = Build(cam, rt.Texture.Width, rt.Texture.Height);
                // A target keeps its picture: filmed again only when something in it changed.
                if (FilmOf(cam).Holds(cam, batcher.Calls, rt.Id, Detail)) continue;
                Raylib.BeginTextureMode(rt);
                DrawCamera(cam, rt.Texture.Width, rt.Texture.Height, batcher);
                Raylib.EndTextureMode();
            }
            else
            {
                DrawCamera(cam, screenWidth, screenHeight, Build(cam, screenWidth, screenHeight));
                window = true;
            }
        }
        DrawShadowMap(screenWidth, screenHeight);
        return window;
    }

    // The sun's depth picture for the main window camera, drawn after the frame's cameras and sampled by the next
    // frame, so the window's drawing never waits for it; only when the sun asks for shadows and the switch allows.
    void DrawShadowMap(int screenWidth, int screenHeight)
    {
        var sun = DirectionalLight.Sun;
        if (!Detail || sun == null || !sun.Shadows || Camera.Main is not { } cam || cam.TargetTexture != null)
        {
            sunShadow.Forget();
            return;
        }
        var v = cam.Viewport;
        float aspect = Math.Max(1f, v.Width * screenWidth) / Math.Max(1f, v.Height * screenHeight);
        if (!sunShadow.Begin(cam, sun, aspect)) return;
        sunShadow.BindTarget();
        var calls = sunShadow.Calls;
        for (int i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (c.SeeThrough) continue;
            var gpu = c.Merged != null ? UploadMerged(c.Merged) : Upload(c.Mesh!);
            if (gpu.VertexCount == 0 || gpu.TriangleCount == 0) continue;
            if (c.Skin != null)
            {
                DrawSkinnedDepth(gpu, c.Skin);
                continue;
            }
            Raylib.DrawMesh(gpu, DepthShader(c.Material.Shader).Material, Matrix4x4.Transpose(c.Model));
            DrawCalls++;
        }
        sunShadow.EndTarget(screenWidth, screenHeight);
    }

    // One image of the camera's target read back into a texture's pixels (a bake, not a per-frame path).
    void Capture(Camera cam, Engine.Rendering.Texture into)
    {
        var rt = textures.Target(cam.TargetTexture!);
        Raylib.BeginTextureMode(rt);
        DrawCamera(cam, rt.Texture.Width, rt.Texture.Height, Build(cam, rt.Texture.Width, rt.Texture.Height));
        Raylib.EndTextureMode();
        var img = Raylib.LoadImageFromTexture(rt.Texture);
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        var bytes = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4);
        // GL reads targets bottom row first.
        if (!into.SetPixels(bytes, bottomRowFirst: true))
            Log.Warning($"Capture of {cam.SceneObject.Name} ({img.Width}x{img.Height}) does not fit {into.Name} ({into.Width}x{into.Height})");
        Raylib.UnloadImage(img);
    }

    // The camera's draw calls for a target of this size: what its layers see inside its view.
    DrawBatcher Build(Camera cam, int targetW, int targetH)
    {
        var v = cam.Viewport;
        int w = Math.Max(1, (int)(v.Width * targetW)), h = Math.Max(1, (int)(v.Height * targetH));
        var pos = cam.Transform.Position;
        if (!batchers.TryGetValue(cam, out var batcher)) batchers[cam] = batcher = new DrawBatcher();
        var view = Matrix4x4.CreateLookAt(pos, pos + cam.Transform.Forward, cam.Transform.Up)
            * Matrix4x4.CreatePerspectiveFieldOfView(cam.FieldOfView * MathF.PI / 180f, (float)w / h, cam.NearClip, cam.FarClip);
        // Where the map draws the sun's shadows, the blob stand-ins near the eye are left out.
        var renderers = cam == shadowed ? sunShadow.Seen(pos) : MeshRenderer.All;
        batcher.Build(renderers, cam.CullingMask, pos, Frustum.FromViewProjection(view));
        return batcher;
    }

    FilmRecord FilmOf(Camera cam)
    {
        if (!films.TryGetValue(cam, out var f)) films[cam] = f = new FilmRecord();
        return f;
    }

    void DrawCamera(Camera cam, int targetW, int targetH, DrawBatcher batcher)
    {
        receiving = cam == shadowed;
        if (receiving)
        {
            Rlgl.ActiveTextureSlot(ShadowUnit);
            Rlgl.EnableTexture(sunShadow.Map.Id);
            Rlgl.ActiveTextureSlot(0);
        }
        frame++; // scene uniforms are set once per shader per camera: the view position differs
        var v = cam.Viewport;
        int x = (int)(v.X * targetW), y = (int)(v.Y * targetH);
        int w = Math.Max(1, (int)(v.Width * targetW)), h = Math.Max(1, (int)(v.Height * targetH));
        // 2D backgrounds are in top-left pixels.
        int top = targetH - y - h;
        switch (cam.Clear)
        {
            case CameraClear.SolidColor:
                if (x == 0 && y == 0 && w == targetW && h == targetH) Raylib.ClearBackground(UIPainter.ToRaylib(cam.BackgroundColor));
                else Raylib.DrawRectangle(x, top, w, h, UIPainter.ToRaylib(cam.BackgroundColor));
                break;
            case CameraClear.Sky:
                // Clears depth too; the gradient then paints the colour.
                Raylib.ClearBackground(UIPainter.ToRaylib(cam.SkyHorizon));
                Raylib.DrawRectangleGradientV(x, top, w, h, UIPainter.ToRaylib(cam.SkyTop), UIPainter.ToRaylib(cam.SkyHorizon));
                break;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Raymath.MatrixPerspective(cam.FieldOfView * MathF.PI / 180f, (float)w / h, cam.NearClip, cam.FarClip));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var pos = cam.Transform.Position;
        Rlgl.MultMatrixf(Raymath.MatrixLookAt(pos, pos + cam.Transform.Forward, cam.Transform.Up));
        Rlgl.EnableDepthTest();

        var calls = batcher.Calls;
        bool depthWrites = true;
        for (int i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            var gpu = c.Merged != null ? UploadMerged(c.Merged) : Upload(c.Mesh!);
            if (gpu.VertexCount == 0 || gpu.TriangleCount == 0) continue;
            // See-through calls come last and leave the depth alone, so overlapping ones all show.
            if (c.SeeThrough == depthWrites)
            {
                depthWrites = !c.SeeThrough;
                Rlgl.DrawRenderBatchActive();
                if (depthWrites) Rlgl.EnableDepthMask();
                else Rlgl.DisableDepthMask();
            }
            if (c.Skin != null) DrawSkinned(gpu, c.Material, c.Skin, pos);
            else DrawMesh(gpu, c.Material, Matrix4x4.Transpose(c.Model), pos);
        }
        if (!depthWrites) Rlgl.EnableDepthMask();
        if (receiving)
        {
            Rlgl.ActiveTextureSlot(ShadowUnit);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, targetW, targetH);
    }

    void DrawMesh(RMesh gpu, Engine.Rendering.Material mat, Matrix4x4 model, Vector3 viewPos) => DrawMesh(gpu, mat, model, viewPos, Shader(mat));

    void DrawMesh(RMesh gpu, Engine.Rendering.Material mat, Matrix4x4 model, Vector3 viewPos, ShaderEntry sh)
    {
        if (sh.SceneUniformsFrame != frame) SetSceneUniforms(sh, viewPos);
        var main = mat.MainTexture;
        sh.Material.Maps[0].Texture = textures.Get(main);
        sh.Material.Maps[0].Color = UIPainter.ToRaylib(mat.Color);
        SetFloat(sh, "_Cutoff", 0f);
        SetFloat(sh, "_SnowAmount", 0f);
        SetFloat(sh, "_Ripples", 0f);
        SetFloat(sh, "_Pattern", 0f);
        // Mesh UVs put v = 0 at the bottom. Render textures are stored bottom row first and match; images are
        // stored top row first and are flipped.
        SetFloat(sh, "_FlipY", main != null && main is not RenderTexture ? 1f : 0f);
        var floats = mat.Floats;
        while (floats.MoveNext()) SetFloat(sh, floats.Current.Key, floats.Current.Value);
        var colors = mat.Colors;
        while (colors.MoveNext())
        {
            if (colors.Current.Key == Engine.Rendering.Material.ColorProperty) continue;
            var c = colors.Current.Value;
            SetVec4(sh, colors.Current.Key, new Vector4(c.R, c.G, c.B, c.A));
        }
        Raylib.DrawMesh(gpu, sh.Material, model);
        DrawCalls++;
    }

    void SetSceneUniforms(ShaderEntry sh, Vector3 viewPos)
    {
        sh.SceneUniformsFrame = frame;
        var sun = DirectionalLight.Sun;
        var dir = sun != null ? Vector3.Normalize(sun.Direction) : new Vector3(0, -1, 0);
        var sc = sun != null ? sun.Color : Engine.Rendering.Color.Black;
        float k = sun?.Intensity ?? 0f;
        SetVec3(sh, "sunDirection", dir);
        SetVec3(sh, "sunColor", new(sc.R * k, sc.G * k, sc.B * k));
        var a = RenderSettings.AmbientColor;
        SetVec3(sh, "ambientColor", new(a.R, a.G, a.B));
        var f = RenderSettings.FogColor;
        SetVec3(sh, "fogColor", new(f.R, f.G, f.B));
        SetFloat(sh, "fogStart", RenderSettings.FogStart);
        SetFloat(sh, "fogEnd", RenderSettings.FogEnd);
        SetInt(sh, "fogEnabled", Detail && RenderSettings.FogEnabled ? 1 : 0);
        if (receiving)
        {
            // The map waits on a texture unit of its own, bound once a frame (DrawCamera), not per draw.
            SetInt(sh, "sunShadowMap", ShadowUnit);
            var fit = sunShadow.Fit;
            int loc = Loc(sh, "sunMatrix");
            // Sent each frame: the map moves with the camera.
            if (loc >= 0) Raylib.SetShaderValueMatrix(sh.Material.Shader, loc, Matrix4x4.Transpose(fit.View * fit.GlProjection));
            SetFloat(sh, "shadowTexel", 1f / SunShadow.MapSize);
            SetFloat(sh, "shadowOffset", fit.Texel * 1.5f);
            SetFloat(sh, "shadowBias", fit.Texel * 0.5f / fit.DepthRange);
            SetFloat(sh, "shadowReach", SunShadow.Reach);
        }
        SetVec3(sh, "viewPos", viewPos);
        // Game time: moving water stands still with the game.
        SetFloat(sh, "time", (float)(Engine.Time.GameTime.Elapsed % 3600.0));
    }

    int Loc(ShaderEntry sh, string name)
    {
        if (!sh.Locations.TryGetValue(name, out int loc))
        {
            loc = Raylib.GetShaderLocation(sh.Material.Shader, name);
            sh.Locations[name] = loc;
        }
        return loc;
    }

    // True when the location exists and its value changes (and remembers the new one).
    static bool Changes(ShaderEntry sh, int loc, Vector4 v)
    {
        if (loc < 0) return false;
        if (loc >= sh.Values.Length)
        {
            int size = Math.Max(loc + 1, sh.Values.Length * 2);
            Array.Resize(ref sh.Values, size);
            Array.Resize(ref sh.Known, size);
        }
        if (sh.Known[loc] && sh.Values[loc] == v) return false;
        sh.Known[loc] = true;
        sh.Values[loc] = v;
        return true;
    }

    void SetFloat(ShaderEntry sh, string name, float v)
    {
        int loc = Loc(sh, name);
        if (Changes(sh, loc, new(v, 0, 0, 0))) Raylib.SetShaderValue(sh.Material.Shader, loc, &v, ShaderUniformDataType.Float);
    }

    void SetInt(ShaderEntry sh, string name, int v)
    {
        int loc = Loc(sh, name);
        if (Changes(sh, loc, new(BitConverter.Int32BitsToSingle(v), 0, 0, 0))) Raylib.SetShaderValue(sh.Material.Shader, loc, &v, ShaderUniformDataType.Int);
    }

    void SetVec3(ShaderEntry sh, string name, Vector3 v)
    {
        int loc = Loc(sh, name);
        if (Changes(sh, loc, new(v, 0))) Raylib.SetShaderValue(sh.Material.Shader, loc, &v, ShaderUniformDataType.Vec3);
    }

    void SetVec4(ShaderEntry sh, string name, Vector4 v)
    {
        int loc = Loc(sh, name);
        if (Changes(sh, loc, v)) Raylib.SetShaderValue(sh.Material.Shader, loc, &v, ShaderUniformDataType.Vec4);
    }

    // The material's build for this frame: its own parts (looked up again only when the material changed), less the
    // surfaces' looks with the detail switch off, with the shadow map's part while the camera samples it.
    ShaderEntry Shader(Engine.Rendering.Material mat) => Shader(mat.Shader, ForFrame(Features(mat)));

    int ForFrame(int features)
    {
        if (!Detail) features &= ~ShaderVariants.Surfaces;
        return receiving ? features | ShaderVariants.Shadows : features;
    }

    int Features(Engine.Rendering.Material mat)
    {
        if (materialShaders.TryGetValue(mat, out var known) && known.Version == mat.Version && ReferenceEquals(known.Name, mat.Shader)) return known.Features;
        int f = ShaderVariants.Of(mat);
        materialShaders[mat] = (mat.Version, mat.Shader, f);
        return f;
    }

    // The shader that draws a material's mesh into the shadow map: "<shader>Depth.vs" beside a shader that moves
    // its corners itself (a skinned body), else the plain "Depth", which only places the corners.
    ShaderEntry DepthShader(string name)
    {
        if (depthShaders.TryGetValue(name, out var e)) return e;
        var vs = Path.Combine(shaderFolder, name + "Depth.vs");
        if (name != "Depth" && File.Exists(vs))
        {
            e = new ShaderEntry { Material = Raylib.LoadMaterialDefault() };
            var shader = Raylib.LoadShader(vs, Path.Combine(shaderFolder, "Depth.fs"));
            if (shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault()) e.Material.Shader = shader;
            else
            {
                Log.Warning($"Shader '{name}Depth' did not compile; its meshes cast with the plain depth shader");
                e = Shader("Depth", 0);
            }
        }
        else e = Shader("Depth", 0);
        depthShaders[name] = e;
        return e;
    }

    // A shader's build for these parts (see ShaderVariants); each build is its own program with its own values.
    ShaderEntry Shader(string name, int features)
    {
        if (!sources.TryGetValue(name, out var src)) sources[name] = src = Source(name);
        if (src == null)
        {
            if (name != Engine.Rendering.Material.DefaultShader) return Shader(Engine.Rendering.Material.DefaultShader, features);
            if (!shaders.TryGetValue((name, 0), out var plain)) shaders[(name, 0)] = plain = new ShaderEntry { Material = Raylib.LoadMaterialDefault() };
            return plain;
        }
        var (vs, fs, known) = src.Value;
        // A skinned build swaps in the skinning vertex stage; the fragment stage is the material's own.
        bool skinned = (features & ShaderVariants.Skinned) != 0;
        features = (features & known) | (skinned ? ShaderVariants.Skinned : 0);
        if (skinned) vs = SkinningStage() ?? vs;
        if (shaders.TryGetValue((name, features), out var e)) return e;
        e = new ShaderEntry { Material = Raylib.LoadMaterialDefault() };
        var shader = Raylib.LoadShaderFromMemory(vs, ShaderVariants.WithDefines(fs, features, known | (skinned ? ShaderVariants.Skinned : 0)));
        if (shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault())
        {
            e.Material.Shader = shader;
        }
        else Log.Warning($"Shader '{name}' did not compile; drawing with the default shader");
        shaders[(name, features)] = e;
        return e;
    }

    // The shader's two stages and the parts it marks; null when it is missing (logged once).
    (string Vs, string Fs, int Known)? Source(string name)
    {
        var vs = Path.Combine(shaderFolder, name + ".vs");
        var fs = Path.Combine(shaderFolder, name + ".fs");
        if (File.Exists(vs) && File.Exists(fs))
        {
            try
            {
                var fsText = File.ReadAllText(fs);
                return (File.ReadAllText(vs), fsText, ShaderVariants.Known(fsText));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Shader '{name}' could not be read ({ex.Message})");
            }
        }
        if (name != Engine.Rendering.Material.DefaultShader)
            Log.Warning($"Shader '{name}' not found in content/shaders; drawing with {Engine.Rendering.Material.DefaultShader}");
        else Log.Warning($"Shader '{name}' not found in content/shaders; drawing unlit");
        return null;
    }

    RMesh Upload(Engine.Rendering.Mesh m)
    {
        if (meshes.TryGetValue(m, out var e) && e.Version == m.Version) return e.Gpu;
        if (e.Gpu.VertexCount > 0) Raylib.UnloadMesh(e.Gpu);
        var gpu = new RMesh { VertexCount = m.Vertices.Length, TriangleCount = m.TriangleCount };
        if (gpu.VertexCount > 0)
        {
            gpu.Vertices = (float*)Raylib.MemAlloc((uint)(m.Vertices.Length * 3 * sizeof(float)));
            gpu.Normals = (float*)Raylib.MemAlloc((uint)(m.Vertices.Length * 3 * sizeof(float)));
            gpu.TexCoords = (float*)Raylib.MemAlloc((uint)(m.Vertices.Length * 2 * sizeof(float)));
            gpu.Indices = (ushort*)Raylib.MemAlloc((uint)(m.Indices.Length * sizeof(ushort)));
            for (int i = 0; i < m.Vertices.Length; i++)
            {
                var p = m.Vertices[i];
                var n = m.Normals[i];
                var uv = m.Uvs[i];
                gpu.Vertices[i * 3] = p.X; gpu.Vertices[i * 3 + 1] = p.Y; gpu.Vertices[i * 3 + 2] = p.Z;
                gpu.Normals[i * 3] = n.X; gpu.Normals[i * 3 + 1] = n.Y; gpu.Normals[i * 3 + 2] = n.Z;
                gpu.TexCoords[i * 2] = uv.X; gpu.TexCoords[i * 2 + 1] = uv.Y;
            }
            for (int i = 0; i < m.Indices.Length; i++) gpu.Indices[i] = (ushort)m.Indices[i];
            AddSkinStreams(ref gpu, m);
            Raylib.UploadMesh(ref gpu, false);
        }
        meshes[m] = (gpu, m.Version);
        return gpu;
    }

    // One GPU buffer per merged buffer, as large as the buffer's arrays (sized when the scene loaded) and rewritten
    // in place when its triangles change; drawn through its indices.
    RMesh UploadMerged(MergedMesh m)
    {
        bool known = merged.TryGetValue(m, out var entry);
        var (gpu, vertices, indices, version) = entry;
        if (known && version == m.Version && vertices >= m.Positions.Length && indices >= m.Indices.Length) return gpu;
        if (vertices < m.Positions.Length || indices < m.Indices.Length)
        {
            if (vertices > 0) Raylib.UnloadMesh(gpu);
            vertices = m.Positions.Length;
            indices = m.Indices.Length;
            gpu = new RMesh { VertexCount = vertices, TriangleCount = indices / 3 };
            gpu.Vertices = (float*)Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float)));
            gpu.Normals = (float*)Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float)));
            gpu.TexCoords = (float*)Raylib.MemAlloc((uint)(vertices * 2 * sizeof(float)));
            gpu.Indices = (ushort*)Raylib.MemAlloc((uint)(indices * sizeof(ushort)));
            Raylib.UploadMesh(ref gpu, true);
        }
        int n = m.VertexCount;
        if (n > 0)
        {
            fixed (Vector3* p = m.Positions) Raylib.UpdateMeshBuffer(gpu, RMesh.VboIdIndexVertices, p, n * 3 * sizeof(float), 0);
            fixed (Vector2* t = m.Uvs) Raylib.UpdateMeshBuffer(gpu, RMesh.VboIdIndexTexCoords, t, n * 2 * sizeof(float), 0);
            fixed (Vector3* q = m.Normals) Raylib.UpdateMeshBuffer(gpu, RMesh.VboIdIndexNormals, q, n * 3 * sizeof(float), 0);
            fixed (ushort* i = m.Indices) Raylib.UpdateMeshBuffer(gpu, RMesh.VboIdIndexIndices, i, m.IndexCount * sizeof(ushort), 0);
        }
        gpu.VertexCount = n;
        gpu.TriangleCount = m.IndexCount / 3;
        merged[m] = (gpu, vertices, indices, m.Version);
        return gpu;
    }

    /// <summary>The scene now shown; it is made ready before its first frame is drawn.</summary>
    public void SceneChanged(Engine.Core.Scene shown)
    {
        scene = shown;
        sunShadow.Forget();
        freshScene = true;
    }

    // Makes the scene ready to draw: its shaders compiled, its textures and meshes on the GPU, and every camera's
    // merged buffers sized for all its renderers, shown or not, so later frames allocate nothing. Again, growing
    // only, whenever renderers were made or changed (a pool's first clones, a renderer's own material copy).
    void Prepare()
    {
        bool keep = !freshScene;
        freshScene = false;
        if (!keep) materialShaders.Clear();
        preparedRevision = MeshRenderer.Revision;
        var renderers = new List<MeshRenderer>();
        var cams = new List<Camera>();
        foreach (var root in scene!.Roots)
        {
            root.GetComponentsInChildren(renderers, includeInactive: true);
            root.GetComponentsInChildren(cams, includeInactive: true);
        }
        foreach (var r in renderers)
        {
            foreach (var mat in r.SharedMaterials)
            {
                // Both builds the window camera draws with: before its first shadow map and after.
                int f = Features(mat);
                Shader(mat.Shader, f);
                Shader(mat.Shader, f | ShaderVariants.Shadows);
                if (r.CastShadows) DepthShader(mat.Shader);
                if (mat.MainTexture is { } tex && tex is not RenderTexture) textures.Get(tex);
            }
            if (r is SkinnedMeshRenderer { IsSkinned: true } skinned) PrepareSkinned(skinned);
            else if (r.Mesh is { } mesh && mesh.Indices.Length > DrawBatcher.MaxMergedCorners)
            {
                Upload(mesh);
                if (mesh.Coarse is { } coarse) Upload(coarse);
            }
        }
        // Batchers of cameras gone with the old scene go with it.
        foreach (var cam in batchers.Keys.ToList())
            if (cam.SceneObject.IsDestroyed) batchers.Remove(cam);
        foreach (var cam in films.Keys.ToList())
            if (cam.SceneObject.IsDestroyed) films.Remove(cam);
        var buffers = new List<MergedMesh>();
        foreach (var cam in cams)
        {
            if (!batchers.TryGetValue(cam, out var batcher)) batchers[cam] = batcher = new DrawBatcher();
            batcher.Prepare(renderers, cam.CullingMask, keep);
            batcher.GetBuffers(buffers);
        }
        sunShadow.Reserve(renderers.Count);
        sunShadow.Prepare(renderers, Camera.Main?.CullingMask ?? -1, keep, buffers);
        foreach (var b in buffers) UploadMerged(b);
        var held = new HashSet<MergedMesh>(buffers, ReferenceEqualityComparer.Instance);
        foreach (var (m, (gpu, vertices, _, _)) in merged.ToList())
        {
            if (held.Contains(m)) continue;
            if (vertices > 0) Raylib.UnloadMesh(gpu);
            merged.Remove(m);
        }
    }

    public void Dispose()
    {
        foreach (var (gpu, vertices, _, _) in merged.Values)
            if (vertices > 0) Raylib.UnloadMesh(gpu);
        merged.Clear();
        batchers.Clear();
        sunShadow.Dispose();
        foreach (var e in meshes.Values)
            if (e.Gpu.VertexCount > 0) Raylib.UnloadMesh(e.Gpu);
        meshes.Clear();
        var done = new HashSet<uint>();
        var all = shaders.Values.Concat(depthShaders.Values).ToList();
        if (skinnedDepth != null) all.Add(skinnedDepth);
        foreach (var s in all)
            if (s.Material.Shader.Id != Rlgl.GetShaderIdDefault() && done.Add(s.Material.Shader.Id)) Raylib.UnloadShader(s.Material.Shader);
        shaders.Clear();
        depthShaders.Clear();
        skinnedDepth = null;
        sources.Clear();
        materialShaders.Clear();
    }
}

// What a render-texture camera last filmed: its view, the world's light and fog, and every call with the versions
// of its material, geometry and texture. The same again means the target already holds this very picture.
sealed class FilmRecord
{
    readonly record struct View(Matrix4x4 Eye, float Fov, float Near, float Far, CameraClear Clear, Engine.Rendering.Color Background, Engine.Rendering.Color SkyTop,
        Engine.Rendering.Color SkyHorizon, Rect Viewport, uint Target, Vector3 Sun, Engine.Rendering.Color SunColor, float SunIntensity, Engine.Rendering.Color Ambient, Engine.Rendering.Color Fog,
        float FogStart, float FogEnd, bool FogOn, bool Detail);

    readonly record struct Call(Engine.Rendering.Material Material, int MaterialVersion, object? Geometry, int GeometryVersion,
        Matrix4x4 Model, int TextureVersion);

    readonly List<Call> calls = [];
    View view;
    bool filmed;

    /// <summary>True when nothing changed since the last film; otherwise remembers this one and returns false.</summary>
    public bool Holds(Camera cam, IReadOnlyList<Engine.Rendering.DrawCall> now, uint target, bool detail)
    {
        var sun = DirectionalLight.Sun;
        var v = new View(cam.Transform.WorldMatrix, cam.FieldOfView, cam.NearClip, cam.FarClip, cam.Clear, cam.BackgroundColor, cam.SkyTop,
            cam.SkyHorizon, cam.Viewport, target, sun?.Direction ?? Vector3.Zero, sun?.Color ?? default, sun?.Intensity ?? 0,
            RenderSettings.AmbientColor, RenderSettings.FogColor, RenderSettings.FogStart, RenderSettings.FogEnd, RenderSettings.FogEnabled, detail);
        bool same = filmed && v == view && now.Count == calls.Count;
        for (int i = 0; i < now.Count; i++)
        {
            var c = now[i];
            // Moving water changes with time alone, a skinned body with its bones.
            if (c.Material.GetFloat("_Ripples") > 0 || c.Skin != null) same = false;
            var call = new Call(c.Material, c.Material.Version, (object?)c.Merged ?? c.Mesh, c.Merged?.Version ?? c.Mesh!.Version, c.Model,
                c.Material.MainTexture?.Version ?? 0);
            if (same && calls[i] == call) continue;
            same = false;
            if (i < calls.Count) calls[i] = call;
            else calls.Add(call);
        }
        if (same) return true;
        if (calls.Count > now.Count) calls.RemoveRange(now.Count, calls.Count - now.Count);
        view = v;
        filmed = true;
        return false;
    }
}
