// Procedural animation clips: each poses named parts over normalised time (0..1), plus optional root
// motion and timed events. Clips are shared assets; they hold no per-character state.
using System.Numerics;
using Splashdown.Engine.Core;

namespace Splashdown.Engine.Animation;

/// <summary>A part's pose relative to its rest pose: an added offset and a rotation applied after the rest rotation.</summary>
public readonly record struct PartPose(Vector3 Offset, Quaternion Rotation)
{
    public static readonly PartPose Rest = new(Vector3.Zero, Quaternion.Identity);

    public static PartPose Turn(float pitchDeg, float yawDeg = 0, float rollDeg = 0) =>
        new(Vector3.Zero, Transform.FromEuler(new Vector3(pitchDeg, yawDeg, rollDeg)));

    public static PartPose Lerp(PartPose a, PartPose b, float t) =>
        new(Vector3.Lerp(a.Offset, b.Offset, t), Quaternion.Slerp(a.Rotation, b.Rotation, t));
}

/// <summary>One named part's curve: normalised time in, pose out.</summary>
public sealed record ClipChannel(string Part, Func<float, PartPose> Curve);

/// <summary>A named moment of a clip that calls the animator's handlers for that name.</summary>
public readonly record struct AnimationEvent(float NormalizedTime, string Name, string? Argument = null);

public sealed class AnimationClip(string name, float length = 1f, bool loop = true) : IAsset
{
    public string Name { get; } = name;

    /// <summary>Seconds for one pass at speed 1.</summary>
    public float Length { get; } = length > 1e-3f ? length : 1e-3f;

    public bool Loop { get; } = loop;

    public List<ClipChannel> Channels { get; } = [];

    public List<AnimationEvent> Events { get; } = [];

    /// <summary>Movement the clip carries, in the object's local space, units per second (walk forward is -Z).</summary>
    public Vector3 RootVelocity { get; set; }

    public bool HasRootMotion => RootVelocity != Vector3.Zero;

    public AnimationClip Pose(string part, Func<float, PartPose> curve)
    {
        Channels.Add(new ClipChannel(part, curve));
        return this;
    }

    public AnimationClip Event(float normalizedTime, string eventName, string? argument = null)
    {
        Events.Add(new AnimationEvent(Math.Clamp(normalizedTime, 0, 1), eventName, argument));
        return this;
    }

    /// <summary>Wraps or clamps time to 0..1 for this clip.</summary>
    public float Normalize(float normalizedTime) =>
        Loop ? normalizedTime - MathF.Floor(normalizedTime) : Math.Clamp(normalizedTime, 0, 1);
}
