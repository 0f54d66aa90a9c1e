// Where a placed sound is heard from: the main camera is the listener, and a source that asks to be placed
// is panned by where it lies to the camera's left or right and fades with distance. Music and interface
// sounds stay unplaced. Only how loud each ear hears a voice changes here, never what the game records.
using System.Numerics;
using Splashdown.Engine.Rendering;

namespace Splashdown.Engine.Audio;

public static class AudioSpace
{
    /// <summary>Within this distance a placed sound is at full volume; beyond it, volume falls as reference / distance.</summary>
    public const float ReferenceDistance = 6f;

    /// <summary>The gain and pan of a placed source at <paramref name="source"/> heard from a listener at
    /// <paramref name="listener"/> whose right is <paramref name="right"/>.</summary>
    public static (float Gain, float Pan) Place(Vector3 source, Vector3 listener, Vector3 right)
    {
        var delta = source - listener;
        float distance = delta.Length();
        if (!float.IsFinite(distance) || distance < 1e-3f) return (1f, 0f);
        float gain = distance <= ReferenceDistance ? 1f : ReferenceDistance / distance;
        float pan = Math.Clamp(Vector3.Dot(delta / distance, right), -1f, 1f);
        return (gain, float.IsFinite(pan) ? pan : 0f);
    }

    /// <summary>The gain and pan of <paramref name="owner"/> now: (1, 0) when it is not placed or no camera listens.</summary>
    internal static (float Gain, float Pan) Of(AudioSource owner)
    {
        if (!owner.Spatial || owner.SceneObject is not { } obj) return (1f, 0f);
        var camera = Camera.Main;
        if (camera?.SceneObject is not { } eye) return (1f, 0f);
        var t = eye.Transform;
        return Place(obj.Transform.Position, t.Position, t.Right);
    }
}
