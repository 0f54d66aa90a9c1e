// A sound held in memory: mono float samples at one sample rate. Shared by every source that plays it;
// it never changes after construction and knows nothing of devices.
using Splashdown.Engine.Core;

namespace Splashdown.Engine.Audio;

public sealed class AudioClip : IAsset
{
    readonly float[] samples;

    /// <summary>Wraps <paramref name="samples"/> (taken, not copied); values outside -1..1 are clamped and NaN becomes silence.</summary>
    public AudioClip(string name, int sampleRate, float[] samples, bool isLoop = false)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        float peak = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            if (!float.IsFinite(s)) s = 0;
            s = Math.Clamp(s, -1f, 1f);
            samples[i] = s;
            peak = Math.Max(peak, Math.Abs(s));
        }
        Name = name;
        SampleRate = sampleRate;
        this.samples = samples;
        IsLoop = isLoop;
        Peak = peak;
    }

    public string Name { get; }

    public int SampleRate { get; }

    /// <summary>The samples, read-only; the mixer reads <see cref="Data"/> directly.</summary>
    public ReadOnlySpan<float> Samples => samples;

    internal float[] Data => samples;

    public int SampleCount => samples.Length;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => samples.Length / (float)SampleRate;

    /// <summary>Made to repeat without a seam (music, water, countdown ticks).</summary>
    public bool IsLoop { get; }

    /// <summary>Music plays on the music bus; everything else is an effect.</summary>
    public AudioBus Bus => Name.StartsWith("music", StringComparison.Ordinal) ? AudioBus.Music : AudioBus.Effects;

    /// <summary>Weapon shots and blasts lower the music for a moment so they cut through.</summary>
    public bool Ducks => Name.StartsWith("shot", StringComparison.Ordinal) || Name == "explosion";

    /// <summary>Largest absolute sample value.</summary>
    public float Peak { get; }

    /// <summary>Root-mean-square level over the whole clip.</summary>
    public float Rms
    {
        get
        {
            if (samples.Length == 0) return 0;
            double sum = 0;
            for (int i = 0; i < samples.Length; i++) sum += samples[i] * (double)samples[i];
            return (float)Math.Sqrt(sum / samples.Length);
        }
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {SampleRate} Hz)";
}
