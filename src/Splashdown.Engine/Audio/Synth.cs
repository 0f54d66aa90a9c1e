// Building blocks of the sound recipes: oscillators, noise, envelopes and filters writing into float
// buffers. Pure arithmetic with a seeded generator, so every recipe gives the same samples every run.
namespace Splashdown.Engine.Audio;

public enum Wave { Sine, Triangle, Square, Saw }

public static class Synth
{
    public const int SfxRate = 44100;
    public const int MusicRate = 22050;

    const int TableSize = 4096;
    static readonly float[] SineTable = BuildSine();

    static float[] BuildSine()
    {
        var t = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / TableSize);
        return t;
    }

    /// <summary>Sine of a phase in cycles (0..1), from the table with linear interpolation.</summary>
    public static float Sin(double phase)
    {
        double p = (phase - Math.Floor(phase)) * TableSize;
        int i = (int)p;
        float f = (float)(p - i);
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * f;
    }

    public static float Osc(Wave w, double phase)
    {
        double p = phase - Math.Floor(phase);
        return w switch
        {
            Wave.Sine => Sin(p),
            Wave.Triangle => (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p),
            Wave.Square => p < 0.5 ? 1f : -1f,
            _ => (float)(2 * p - 1),
        };
    }

    public static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    public static float[] Buffer(int rate, float seconds) => new float[Math.Max(1, (int)(rate * seconds))];

    /// <summary>xorshift32: tiny, fast and the same everywhere.</summary>
    public struct Rng(uint seed)
    {
        uint state = seed == 0 ? 0x9E3779B9u : seed;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state & 0xFFFFFF) / (float)0x800000 - 1f;
        }
    }

    /// <summary>A note or sweep: frequency glides from f0 to f1 (exponentially), attack then exponential decay.</summary>
    public struct Tone
    {
        public Wave Wave;
        public float Start, Duration, F0, F1, Amp, Attack, Decay, Cutoff, Vibrato, Detune;
        public bool Wrap; // loops: tails past the end continue at the start

        public Tone(Wave wave, float start, float duration, float f0, float amp)
        {
            Wave = wave;
            Start = start;
            Duration = duration;
            F0 = f0;
            F1 = f0;
            Amp = amp;
            Attack = 0.002f;
            Decay = float.PositiveInfinity;
        }
    }

    public static void Add(float[] buf, int rate, in Tone t)
    {
        int start = (int)(t.Start * rate);
        int n = (int)(t.Duration * rate);
        double phase = 0, phase2 = 0.37;
        float lp = 0;
        float alpha = t.Cutoff > 0 ? 1f - MathF.Exp(-2f * MathF.PI * t.Cutoff / rate) : 1f;
        float fade = 0.004f * rate; // closing ramp, so a cut note never clicks
        float ratio = t.F1 / t.F0;
        for (int i = 0; i < n; i++)
        {
            int at = start + i;
            if (at >= buf.Length)
            {
                if (!t.Wrap) break;
                at %= buf.Length;
            }
            float time = i / (float)rate;
            float u = i / (float)n;
            float f = t.F0 * MathF.Pow(ratio, u);
            if (t.Vibrato > 0) f *= 1f + 0.006f * Sin(time * t.Vibrato);
            phase += f / rate;
            float s = Osc(t.Wave, phase);
            if (t.Detune != 0)
            {
                phase2 += f * (1f + t.Detune) / rate;
                s = 0.5f * (s + Osc(t.Wave, phase2));
            }
            lp += alpha * (s - lp);
            float env = t.Amp * Math.Min(1f, time / Math.Max(t.Attack, 1e-4f)) * MathF.Exp(-time / t.Decay);
            env *= Math.Min(1f, (n - i) / fade);
            buf[at] += lp * env;
        }
    }

    /// <summary>Filtered noise burst: low-pass cutoff glides from lp0 to lp1; an optional high-pass thins it.</summary>
    public static void Noise(float[] buf, int rate, float start, float duration, float amp, float attack, float decay,
        float lp0, float lp1, uint seed, float highpass = 0, bool wrap = false)
    {
        var rng = new Rng(seed);
        int s0 = (int)(start * rate);
        int n = (int)(duration * rate);
        float low = 0, low2 = 0, hpState = 0;
        float hpAlpha = highpass > 0 ? 1f - MathF.Exp(-2f * MathF.PI * highpass / rate) : 0f;
        float fade = 0.004f * rate;
        float ratio = lp1 / lp0;
        for (int i = 0; i < n; i++)
        {
            int at = s0 + i;
            if (at >= buf.Length)
            {
                if (!wrap) break;
                at %= buf.Length;
            }
            float time = i / (float)rate;
            float cutoff = lp0 * MathF.Pow(ratio, i / (float)n);
            float a = 1f - MathF.Exp(-2f * MathF.PI * Math.Min(cutoff, rate * 0.45f) / rate);
            float x = rng.Next();
            low += a * (x - low);
            low2 += a * (low - low2); // two poles: a softer, rounder noise
            float y = low2;
            if (hpAlpha > 0)
            {
                hpState += hpAlpha * (y - hpState);
                y -= hpState;
            }
            float env = amp * Math.Min(1f, time / Math.Max(attack, 1e-4f)) * MathF.Exp(-time / decay);
            env *= Math.Min(1f, (n - i) / fade);
            buf[at] += y * env;
        }
    }

    /// <summary>Scales the buffer so its largest sample is <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] buf, float peak)
    {
        float max = 0;
        for (int i = 0; i < buf.Length; i++) max = Math.Max(max, Math.Abs(buf[i]));
        if (max <= 0) return buf;
        float k = peak / max;
        for (int i = 0; i < buf.Length; i++) buf[i] *= k;
        return buf;
    }

    /// <summary>A short fade-in and fade-out so a one-shot starts and ends on silence.</summary>
    public static float[] Edges(float[] buf, int rate, float fadeIn = 0.001f, float fadeOut = 0.01f)
    {
        int a = Math.Min(buf.Length, (int)(fadeIn * rate));
        int b = Math.Min(buf.Length, (int)(fadeOut * rate));
        for (int i = 0; i < a; i++) buf[i] *= i / (float)a;
        for (int i = 0; i < b; i++) buf[buf.Length - 1 - i] *= i / (float)b;
        return buf;
    }
}
