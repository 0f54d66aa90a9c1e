// GPU copies of the core's textures and render textures, uploaded on first use and again when a
// texture's pixels change. Owned by the window thread.
using Raylib_cs;
using Splashdown.Engine.Rendering;

namespace Splashdown.Desktop;

/// <summary>
/// Maps each engine texture to a raylib GPU texture, so draw code asks Get for a handle and never
/// uploads by itself. Get sends null or pixel-less textures to a shared white one, sends render
/// textures on to Target, and otherwise uploads or refreshes by version. Handles stay cached until
/// Dispose frees them, so callers must not unload what they receive.
/// </summary>
internal sealed unsafe class Textures : IDisposable
{
    /// <summary>
    /// Keyed by object identity, so two textures with equal contents keep separate GPU copies.
    /// Version is the one last uploaded.
    /// </summary>
    readonly Dictionary<Engine.Rendering.Texture, (Texture2D Gpu, int Version)> textures = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<RenderTexture, RenderTexture2D> targets = new(ReferenceEqualityComparer.Instance);
    Texture2D white;

    public Texture2D White
    {
        get
        {
            if (white.Id == 0)
            {
                var img = Raylib.GenImageColor(4, 4, Raylib_cs.Color.White);
                white = Raylib.LoadTextureFromImage(img);
                Raylib.UnloadImage(img);
            }
            return white;
        }
    }

    public Texture2D Get(Engine.Rendering.Texture? t)
    {
        if (t == null) return White;
        if (t is RenderTexture rt) return Target(rt).Texture;
        if (t.Pixels == null) return White;
        if (textures.TryGetValue(t, out var e))
        {
            if (e.Version == t.Version) return e.Gpu;
            // Overwrites the existing GPU texture in place, so the pixel array must still match
            // the size of the first upload.
            fixed (byte* p = t.Pixels) Raylib.UpdateTexture(e.Gpu, p);
            textures[t] = (e.Gpu, t.Version);
            return e.Gpu;
        }
        Texture2D gpu;
        fixed (byte* p = t.Pixels)
        {
            // The image only borrows the pinned managed array during the upload, which is why it
            // is not passed to UnloadImage.
            var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(gpu, t.Filter == Engine.Rendering.TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        textures[t] = (gpu, t.Version);
        return gpu;
    }

    public RenderTexture2D Target(RenderTexture rt)
    {
        if (targets.TryGetValue(rt, out var gpu)) return gpu;
        // The size is read once, on the first request.
        gpu = Raylib.LoadRenderTexture(rt.Width, rt.Height);
        Raylib.SetTextureFilter(gpu.Texture, Raylib_cs.TextureFilter.Bilinear);
        targets[rt] = gpu;
        return gpu;
    }

    public void Dispose()
    {
        foreach (var e in textures.Values) Raylib.UnloadTexture(e.Gpu);
        foreach (var t in targets.Values) Raylib.UnloadRenderTexture(t);
        textures.Clear();
        targets.Clear();
        if (white.Id != 0) Raylib.UnloadTexture(white);
    }
}
