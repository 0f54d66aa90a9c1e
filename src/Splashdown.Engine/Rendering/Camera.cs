// A camera: perspective projection, what it clears to, its order among cameras and an optional
// render-texture target. The projection maths (world to viewport, screen point to ray) lives here so
// gameplay and tests get the same answers with or without a window. Must not touch any drawing library.
using System.Numerics;
using Splashdown.Engine.Core;
using Splashdown.Engine.Platform;

namespace Splashdown.Engine.Rendering;

public enum CameraClear { SolidColor, Sky, DepthOnly, Nothing }

public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    static List<Camera> LiveList => RunCameras.Of.LiveList;

    float fieldOfView = 60f;
    float nearClip = 0.3f;
    float farClip = 1000f;

    /// <summary>Vertical field of view in degrees, kept within 1..179.</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = Math.Clamp(float.IsFinite(value) ? value : 60f, 1f, 179f);
    }

    public float NearClip
    {
        get => nearClip;
        set => nearClip = float.IsFinite(value) && value > 1e-4f ? value : 0.01f;
    }

    public float FarClip
    {
        get => farClip;
        set => farClip = float.IsFinite(value) && value > nearClip ? value : nearClip + 1f;
    }

    public CameraClear Clear { get; set; } = CameraClear.SolidColor;

    public Color BackgroundColor { get; set; } = new(0.55f, 0.8f, 0.95f);

    /// <summary>Sky gradient used when <see cref="Clear"/> is <see cref="CameraClear.Sky"/>.</summary>
    public Color SkyTop { get; set; } = new(0.25f, 0.55f, 0.95f);

    public Color SkyHorizon { get; set; } = new(0.85f, 0.93f, 1f);

    /// <summary>Cameras draw in ascending depth; a higher one draws over a lower one.</summary>
    public float Depth { get; set; }

    /// <summary>Normalised part of the target this camera draws into (0..1, origin bottom-left).</summary>
    public Rect Viewport { get; set; } = Rect.Unit;

    /// <summary>Draws into this texture instead of the window when set.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Bit mask of the object layers this camera sees.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>The camera tagged "MainCamera", else the lowest-depth camera drawing to the window.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            for (int i = 0; i < LiveList.Count; i++)
            {
                var c = LiveList[i];
                if (c.TargetTexture != null) continue;
                if (c.CompareTag(MainCameraTag)) return c;
                if (best == null || c.Depth < best.Depth) best = c;
            }
            return best;
        }
    }

    public static int Count => LiveList.Count;

    /// <summary>Fills <paramref name="into"/> with the enabled cameras in drawing order (render-texture cameras first, then by depth).</summary>
    public static void GetDrawOrder(List<Camera> into)
    {
        into.Clear();
        for (int i = 0; i < LiveList.Count; i++) into.Add(LiveList[i]);
        // Insertion sort: stable and allocation-free for the handful of cameras a scene has.
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && DrawsAfter(into[j], c))
            {
                into[j + 1] = into[j];
                j--;
            }
            into[j + 1] = c;
        }
    }

    static bool DrawsAfter(Camera a, Camera b)
    {
        bool at = a.TargetTexture != null, bt = b.TargetTexture != null;
        if (at != bt) return bt;
        return a.Depth > b.Depth;
    }

    /// <summary>
    /// Asks for one image of this camera's target texture to be copied into <paramref name="into"/> (same size, or
    /// nothing happens). The backend renders the camera and reads it back before its next frame; without a
    /// window nothing is drawn and the texture keeps its pixels. False when the camera has no target texture.
    /// </summary>
    public bool CaptureInto(Texture into)
    {
        if (TargetTexture == null || into is RenderTexture) return false;
        CameraCaptures.Request(this, into);
        return true;
    }

    protected override void OnEnabled() => LiveList.Add(this);

    protected override void OnDisabled() => LiveList.Remove(this);

    /// <summary>Size in pixels of what this camera draws into (the window or its texture).</summary>
    public Vector2 TargetSize => TargetTexture != null
        ? new(TargetTexture.Width, TargetTexture.Height)
        : new(Math.Max(1, Application.ScreenWidth), Math.Max(1, Application.ScreenHeight));

    /// <summary>The viewport in target pixels, origin bottom-left.</summary>
    public Rect PixelRect
    {
        get
        {
            var s = TargetSize;
            var v = Viewport;
            return new(v.X * s.X, v.Y * s.Y, Math.Max(1f, v.Width * s.X), Math.Max(1f, v.Height * s.Y));
        }
    }

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Width / r.Height;
        }
    }

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var p = t.Position;
            return Matrix4x4.CreateLookAt(p, p + t.Forward, t.Up);
        }
    }

    public Matrix4x4 ProjectionMatrix =>
        Matrix4x4.CreatePerspectiveFieldOfView(fieldOfView * Transform.Deg2Rad, Aspect, nearClip, farClip);

    /// <summary>Viewport coordinates (0..1, origin bottom-left) and in z the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix);
        float w = clip.W;
        // A point exactly on the camera plane has no projection; push it off so callers get finite numbers.
        float safe = MathF.Abs(w) < 1e-6f ? 1e-6f : w;
        return new((clip.X / safe + 1f) * 0.5f, (clip.Y / safe + 1f) * 0.5f, w);
    }

    /// <summary>Screen pixels (origin bottom-left, y up) and in z the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    /// <summary>The ray from the near plane through a viewport point (0..1, origin bottom-left).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        if (!Matrix4x4.Invert(ViewMatrix * ProjectionMatrix, out var inverse))
            return new(Transform.Position, Transform.Forward);
        float x = viewport.X * 2f - 1f, y = viewport.Y * 2f - 1f;
        var near = Unproject(new Vector4(x, y, 0f, 1f), inverse);
        var far = Unproject(new Vector4(x, y, 1f, 1f), inverse);
        var dir = far - near;
        float len = dir.Length();
        return len < 1e-9f ? new(near, Transform.Forward) : new(near, dir / len);
    }

    /// <summary>The ray through a screen point (pixels, origin bottom-left, y up).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var r = PixelRect;
        return ViewportPointToRay(new((screen.X - r.X) / r.Width, (screen.Y - r.Y) / r.Height));
    }

    static Vector3 Unproject(Vector4 ndc, Matrix4x4 inverse)
    {
        // System.Numerics puts clip z in 0..1, which is what CreatePerspectiveFieldOfView produces.
        var p = Vector4.Transform(ndc, inverse);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }

    // What the names above hold for one run (each test's own), kept in the run's state.
    sealed class RunCameras
    {
        public static RunCameras Of => Splashdown.Engine.Core.RuntimeState.Current.Get<RunCameras>();

        public readonly List<Camera> LiveList = [];
    }
}

/// <summary>Captures asked for by <see cref="Camera.CaptureInto"/>, taken by the backend that draws. Bounded: a host
/// that never draws drops the oldest rather than growing.</summary>
public static class CameraCaptures
{
    public const int MaxPending = 16;

    // The run's own, so each run (each test) has its own.
    static List<(Camera Camera, Texture Into)> Pending => RuntimeState.Current.Get<RunList<(Camera Camera, Texture Into)>>();

    public static int Count => Pending.Count;

    internal static void Request(Camera camera, Texture into)
    {
        if (Pending.Count >= MaxPending) Pending.RemoveAt(0);
        Pending.Add((camera, into));
    }

    /// <summary>Hands every pending capture to <paramref name="take"/> in request order and forgets them.</summary>
    public static void Drain(Action<Camera, Texture> take)
    {
        if (Pending.Count == 0) return;
        var list = Pending.ToArray();
        Pending.Clear();
        foreach (var (c, t) in list)
            if (!c.IsDestroyed && c.TargetTexture != null) take(c, t);
    }
}
