// A software mixer: the voices the engine starts, summed into one stereo float stream at the output rate
// (interleaved left, right), each voice at its pan, with pitch by resampling, smoothed volume and pan
// changes and a short fade on stop so nothing clicks. Music and
// effects are summed apart so a shot can duck the music; a soft limiter keeps the sum below full scale.
// A backend calls Render from its audio thread; the engine's calls come from the game thread, so every
// entry point takes one lock. Render never allocates.
namespace Splashdown.Engine.Audio;

public sealed class AudioMixer : IAudioDevice
{
    struct Slot
    {
        public int Id; // 0: free
        public float[] Data;
        public double Step; // clip samples per output sample at pitch 1
        public double Pos;
        public float Volume, Current, Pitch, Pan, CurrentPan;
        public bool Loop, Paused, Stopping, Music;
        public long Started;
    }

    /// <summary>Music gain while a shot ducks it.</summary>
    public const float DuckGain = 0.6f;
    /// <summary>How long a shot holds the music down before it recovers.</summary>
    public const float DuckHoldSeconds = 0.2f;
    /// <summary>Where the limiter starts to bend, and the ceiling it never reaches.</summary>
    public const float LimitKnee = 0.7f, LimitCeiling = 0.98f;
    /// <summary>Samples a frame holds: left, then right.</summary>
    public const int Channels = 2;
    /// <summary>How much of a sound the far ear loses at full pan. Less than all of it, as with real ears: a
    /// shot hard on the left still reaches the right a little.</summary>
    public const float PanDepth = 0.8f;

    readonly Slot[] slots;
    readonly object gate = new();
    float[] musicMix = new float[4096 * Channels];
    long starts;
    int duckHold; // output samples the music stays ducked
    float duck = 1f;
    readonly float duckAttack, duckRelease;

    public AudioMixer(int outputRate = 44100, int maxVoices = 48)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(outputRate, 8000);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxVoices, 1);
        OutputRate = outputRate;
        slots = new Slot[maxVoices];
        duckAttack = 1f / (0.01f * outputRate);
        duckRelease = 1f / (0.3f * outputRate);
    }

    public string Name => "mixer";

    public int OutputRate { get; }

    /// <summary>Voices holding a slot (sounding, paused or fading out).</summary>
    public int ActiveVoices
    {
        get
        {
            lock (gate)
            {
                int n = 0;
                foreach (var s in slots)
                    if (s.Id != 0) n++;
                return n;
            }
        }
    }

    public void Start(int voice, AudioClip clip, VoiceSettings settings, float offset = 0)
    {
        lock (gate)
        {
            int i = FreeSlot();
            ref var s = ref slots[i];
            s = new Slot
            {
                Id = voice,
                Data = clip.Data,
                Step = clip.SampleRate / (double)OutputRate,
                Pos = Math.Max(0, offset) * clip.SampleRate,
                Volume = settings.Volume,
                Current = settings.Volume,
                Pitch = settings.Pitch,
                Pan = ClampPan(settings.Pan),
                CurrentPan = ClampPan(settings.Pan),
                Loop = settings.Loop,
                Paused = settings.Paused,
                Music = settings.Bus == AudioBus.Music,
                Started = ++starts,
            };
            if (settings.Ducks && !settings.Paused && settings.Volume > 0) duckHold = (int)(DuckHoldSeconds * OutputRate);
        }
    }

    public void Update(int voice, VoiceSettings settings)
    {
        lock (gate)
        {
            int i = Find(voice);
            if (i < 0) return;
            ref var s = ref slots[i];
            s.Volume = settings.Volume;
            s.Pitch = settings.Pitch;
            s.Pan = ClampPan(settings.Pan);
            s.Loop = settings.Loop;
            s.Paused = settings.Paused;
        }
    }

    public void Stop(int voice)
    {
        lock (gate)
        {
            int i = Find(voice);
            if (i >= 0) slots[i].Stopping = true;
        }
    }

    public void StopAll()
    {
        lock (gate)
            for (int i = 0; i < slots.Length; i++)
                if (slots[i].Id != 0) slots[i].Stopping = true;
    }

    static float ClampPan(float pan) => float.IsFinite(pan) ? Math.Clamp(pan, -1f, 1f) : 0f;

    /// <summary>The two ears' gains at <paramref name="pan"/>: 1 for both at the centre, so an unplaced sound is as
    /// loud as it always was; panning only takes away from the far ear.</summary>
    public static (float Left, float Right) Gains(float pan) =>
        (1f - PanDepth * MathF.Max(0f, pan), 1f - PanDepth * MathF.Max(0f, -pan));

    /// <summary>Fills <paramref name="output"/> with the next frames of the mix, interleaved left and right (so its
    /// length is twice the frames), every sample always inside ±<see cref="LimitCeiling"/>.</summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        int n = output.Length & ~1;
        if (n == 0) return;
        lock (gate)
        {
            if (musicMix.Length < n) musicMix = new float[n]; // only when a backend asks for a larger block than ever before
            var music = musicMix.AsSpan(0, n);
            music.Clear();
            for (int k = 0; k < slots.Length; k++)
            {
                ref var s = ref slots[k];
                if (s.Id == 0) continue;
                float target = s.Stopping || s.Paused ? 0f : s.Volume;
                if (s.Paused && s.Current <= 0f) continue; // held: position stays
                MixVoice(ref s, s.Music ? music : output, target);
                if (s.Stopping && s.Current <= 0f) s = default;
            }
            int at = 0;
            // The duck only changes while a shot holds it or it recovers; once back at 1 the rest is a plain sum.
            for (; at < n && (duckHold > 0 || duck < 1f); at += Channels)
            {
                float want = duckHold > 0 ? DuckGain : 1f;
                if (duckHold > 0) duckHold--;
                duck = duck > want ? MathF.Max(want, duck - duckAttack) : MathF.Min(want, duck + duckRelease);
                output[at] = Limit(output[at] + music[at] * duck);
                output[at + 1] = Limit(output[at + 1] + music[at + 1] * duck);
            }
            for (; at < n; at++) output[at] = Limit(output[at] + music[at]);
        }
    }

    /// <summary>Straight below the knee; above it bends smoothly towards the ceiling, never reaching it.</summary>
    public static float Limit(float x)
    {
        float a = MathF.Abs(x);
        if (a <= LimitKnee) return x;
        if (!float.IsFinite(a)) return float.IsNaN(x) ? 0f : MathF.CopySign(LimitCeiling, x);
        const float room = LimitCeiling - LimitKnee;
        return MathF.CopySign(LimitKnee + room * Bend((a - LimitKnee) / room), x);
    }

    // tanh for u >= 0 without a transcendental call per sample: Lambert's continued fraction, within 3e-4 up
    // to u = 4 and held at its value there beyond (the curve is flat by then), so it stays below 1.
    static float Bend(float u)
    {
        u = MathF.Min(u, 4f);
        float u2 = u * u;
        return u * (10395f + u2 * (1260f + 21f * u2)) / (10395f + u2 * (4725f + u2 * (210f + u2)));
    }

    /// <summary>The music's gain now, 1 when no shot ducks it.</summary>
    public float MusicDuck
    {
        get
        {
            lock (gate) return duck;
        }
    }

    static void MixVoice(ref Slot s, Span<float> output, float target)
    {
        var data = s.Data;
        int len = data.Length;
        int n = output.Length / Channels;
        // Volume and pan glide to their targets over the block (at most ~5 ms), which removes zipper noise and clicks.
        int ramp = Math.Min(n, 220);
        float start = s.Current;
        float panFrom = s.CurrentPan, panTo = s.Pan;
        var (steadyLeft, steadyRight) = Gains(panTo);
        double step = s.Step * s.Pitch;
        double pos = s.Pos;
        bool advance = !s.Paused || start > 0f;
        for (int i = 0; i < n; i++)
        {
            float vol = target, left = steadyLeft, right = steadyRight;
            if (i < ramp)
            {
                vol = start + (target - start) * (i + 1) / ramp;
                (left, right) = Gains(panFrom + (panTo - panFrom) * (i + 1) / ramp);
            }
            if (vol <= 0f && (s.Stopping || s.Paused) && i >= ramp) break;
            int at = (int)pos;
            if (at >= len)
            {
                if (!s.Loop || len == 0)
                {
                    s.Id = 0;
                    return;
                }
                pos -= len * Math.Floor(pos / len);
                at = (int)pos;
            }
            float frac = (float)(pos - at);
            float a = data[at];
            float b = at + 1 < len ? data[at + 1] : (s.Loop ? data[0] : 0f);
            float v = (a + (b - a) * frac) * vol;
            output[Channels * i] += v * left;
            output[Channels * i + 1] += v * right;
            if (advance) pos += step;
        }
        s.Pos = pos;
        s.Current = target;
        s.CurrentPan = panTo;
    }

    int Find(int voice)
    {
        for (int i = 0; i < slots.Length; i++)
            if (slots[i].Id == voice) return i;
        return -1;
    }

    // A free slot, or else the oldest one-shot (a looping voice is only taken when nothing else is left).
    int FreeSlot()
    {
        int oldest = -1, oldestLoop = -1;
        for (int i = 0; i < slots.Length; i++)
        {
            ref var s = ref slots[i];
            if (s.Id == 0) return i;
            if (!s.Loop && (oldest < 0 || s.Started < slots[oldest].Started)) oldest = i;
            if (s.Loop && (oldestLoop < 0 || s.Started < slots[oldestLoop].Started)) oldestLoop = i;
        }
        return oldest >= 0 ? oldest : oldestLoop;
    }
}
