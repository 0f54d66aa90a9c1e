// The sun's shadow map: a depth picture of the shadow casters seen from the sun, fitted to the window camera's
// view out to Reach metres (SunShadowFit), that the lit shader compares each pixel against. Casters are the
// renderers that cast shadows, on the layers the camera sees, inside the sun's box; see-through ones do not.
// Each draws with its material's depth shader (SceneRenderer.DepthShader), so a shader that moves its corners
// itself (a skinned body) casts where it is drawn. Shadow stand-ins (blob discs) are left to where the map does
// not reach.
using System.Numerics;
using Raylib_cs;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Rendering;
using DrawCall = Splashdown.Engine.Rendering.DrawCall;

namespace Splashdown.Desktop;

internal sealed class SunShadow : IDisposable
{
    /// <summary>Texels a side: 7-8 cm each over the 70-80 m the map spans at the default reach, soft enough to hide them.</summary>
    public const int MapSize = 1024;

    /// <summary>Metres from the camera that the map covers; past it the shadows fade out and blob stand-ins take over.</summary>
    public const float Reach = 32f;

    /// <summary>Stand-ins nearer than this are left out: the map draws the shadow there (a little inside the fade).</summary>
    public const float StandInsFrom = Reach - 4f;

    // Two maps in turn: the one drawn at the end of the last frame is sampled while the next is drawn, so the
    // window's drawing never waits for the map's (under software GL that wait is most of a map's cost).
    sealed class Target
    {
        public uint Fbo;
        public Texture2D Depth;
        public SunShadowFit Fit;
        public Camera? For;
        public bool Drawn;
    }

    readonly Target[] targets = [new(), new()];
    int next;
    bool failed;
    readonly DrawBatcher batcher = new();
    readonly List<MeshRenderer> casters = [];
    readonly List<MeshRenderer> seen = [];

    Target Shown => targets[1 - next];

    /// <summary>True when a map drawn for this camera is ready to be sampled.</summary>
    public bool ReadyFor(Camera? cam) => cam != null && Shown.Drawn && Shown.For == cam;

    /// <summary>The map to sample, as a texture for the lit shader's second slot.</summary>
    public Texture2D Map => Shown.Depth;

    /// <summary>Where the map to sample was fitted.</summary>
    public SunShadowFit Fit => Shown.Fit;

    public IReadOnlyList<DrawCall> Calls => batcher.Calls;

    /// <summary>No map to sample next frame (the sun went, the switch went off, a new scene).</summary>
    public void Forget()
    {
        foreach (var t in targets) t.Drawn = false;
    }

    /// <summary>Fits the next map to the camera and gathers the casters; false when there is no map to draw.</summary>
    public bool Begin(Camera cam, DirectionalLight sun, float aspect)
    {
        var target = targets[next];
        if (!Create(target)) return false;
        var t = cam.Transform;
        target.Fit = SunShadowFit.Fit(sun.Direction, t.Position, t.Forward, cam.FieldOfView, aspect, cam.NearClip, Reach, MapSize);
        casters.Clear();
        var all = MeshRenderer.All;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (r.CastShadows && !r.ShadowStandIn) casters.Add(r);
        }
        // The map's texels are coarser than the window's pixels, so every caster with a coarse stand-in casts with it:
        // the batcher picks stand-ins by distance, and the sun's eye is far off.
        var sunEye = t.Position - sun.Direction * 10000f;
        batcher.Build(casters, cam.CullingMask, sunEye, Frustum.FromViewProjection(target.Fit.ViewProjection));
        target.For = cam;
        return true;
    }

    /// <summary>Sizes the casters' buffers for a scene's renderers, as the camera batchers are.</summary>
    public void Prepare(List<MeshRenderer> renderers, int cullingMask, bool keep, List<MergedMesh> buffers)
    {
        casters.Clear();
        foreach (var r in renderers)
            if (r.CastShadows && !r.ShadowStandIn) casters.Add(r);
        batcher.Prepare(casters, cullingMask, keep);
        batcher.GetBuffers(buffers);
        casters.Clear();
    }

    /// <summary>Binds the map as the target of the depth drawing that follows, with the sun's view and projection.</summary>
    public void BindTarget()
    {
        var target = targets[next];
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(target.Fbo);
        Rlgl.Viewport(0, 0, MapSize, MapSize);
        Rlgl.ClearScreenBuffers();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(target.Fit.GlProjection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(target.Fit.View));
        Rlgl.EnableDepthTest();
        // Both faces: open meshes (a slide's trough, a quad) cast too; the lit shader's offsets keep faces off themselves.
        Rlgl.DisableBackfaceCulling();
    }

    public void EndTarget(int screenWidth, int screenHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableFramebuffer();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, screenWidth, screenHeight);
        targets[next].Drawn = true;
        next = 1 - next;
    }

    /// <summary>The renderers a camera draws while the map is on: all but the stand-ins the map replaces near the eye.</summary>
    public IReadOnlyList<MeshRenderer> Seen(Vector3 eye)
    {
        seen.Clear();
        var all = MeshRenderer.All;
        const float near2 = StandInsFrom * StandInsFrom;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (r.ShadowStandIn && Vector3.DistanceSquared(r.Transform.Position, eye) < near2) continue;
            seen.Add(r);
        }
        return seen;
    }

    public void Reserve(int renderers)
    {
        if (seen.Capacity < renderers) seen.Capacity = renderers;
        if (casters.Capacity < renderers) casters.Capacity = renderers;
    }

    bool Create(Target t)
    {
        if (t.Fbo != 0) return true;
        if (failed) return false;
        t.Fbo = Rlgl.LoadFramebuffer();
        uint id = Rlgl.LoadTextureDepth(MapSize, MapSize, false);
        if (t.Fbo != 0 && id != 0)
        {
            Rlgl.EnableFramebuffer(t.Fbo);
            Rlgl.FramebufferAttach(t.Fbo, id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            bool complete = Rlgl.FramebufferComplete(t.Fbo);
            Rlgl.DisableFramebuffer();
            if (complete)
            {
                t.Depth = new Texture2D { Id = id, Width = MapSize, Height = MapSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
                return true;
            }
        }
        // Without a depth target the game draws as before: blob shadows only.
        Log.Warning("The sun's shadow map could not be made on this GPU; drawing contact shadows only");
        if (id != 0) Rlgl.UnloadTexture(id);
        if (t.Fbo != 0) Rlgl.UnloadFramebuffer(t.Fbo);
        t.Fbo = 0;
        failed = true;
        return false;
    }

    public void Dispose()
    {
        foreach (var t in targets)
        {
            if (t.Fbo == 0) continue;
            Rlgl.UnloadTexture(t.Depth.Id);
            Rlgl.UnloadFramebuffer(t.Fbo);
            t.Fbo = 0;
            t.Depth = default;
            t.Drawn = false;
        }
    }
}
