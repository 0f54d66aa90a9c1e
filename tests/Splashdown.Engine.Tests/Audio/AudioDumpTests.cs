// Listening to the mix through the WAV dump: music on its bus, a shot that stands out at its moment and
// ducks the music, the two bus volumes, a limiter that keeps even a pile of shots below full scale, and
// placed sounds heard from where they are (left or right of the camera, nearer or farther).
using System.Numerics;
using Splashdown.Engine.Audio;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Rendering;
using Xunit;

namespace Splashdown.Engine.Tests.Audio;

public sealed class AudioDumpTests : IDisposable
{
    internal readonly RuntimeState Run = ProcessState.Reset();

    const int Rate = AudioDumpDevice.Rate;
    /// <summary>
    /// A fresh GUID for each test instance keeps recordings apart when test runs overlap.
    /// </summary>
    readonly string path = Path.Combine(Path.GetTempPath(), "splashdown-dump-" + Guid.NewGuid().ToString("N") + ".wav");

    // A music loop of the test's own: the game's music is the game's, not the engine's.
    const string Music = "music_test";

    static float[] MusicLoop()
    {
        const int r = Synth.MusicRate;
        var b = Synth.Buffer(r, 2f);
        for (int i = 0; i < 8; i++)
            Synth.Add(b, r, new Synth.Tone(Wave.Triangle, i * 0.25f, 0.4f, Synth.Midi(57 + i % 4 * 3), 0.3f) { Decay = 0.2f, Wrap = true });
        return Synth.Normalize(b, 0.35f); // about as loud as the game's music
    }

    public AudioDumpTests()
    {
        AudioClips.AddRecipe(Music, Synth.MusicRate, true, MusicLoop);
        Log.ToConsole = false;
        AudioSystem.Install(new NullAudioDevice());
        AudioSystem.MusicVolume = 1;
        AudioSystem.EffectsVolume = 1;
    }

    public void Dispose()
    {
        AudioSystem.Install(new NullAudioDevice());
        AudioSystem.MusicVolume = 1;
        AudioSystem.EffectsVolume = 1;
        File.Delete(path);
    }

    /// <summary>One second of music, then <paramref name="shots"/> rifle shots at once and one more second; the
    /// samples written, left and right interleaved. A <paramref name="gunAt"/> places the gun in the world, seen
    /// by a camera at the origin looking down -z.</summary>
    short[] Record(int shots, float music = 1, float effects = 1, Vector3? gunAt = null)
    {
        var module = new AudioDumpModule(path);
        AudioSource? gun = null;
        using (var host = new HeadlessHost(modules: [module]))
        {
            host.Runtime.Scenes.Register("Mix", scene =>
            {
                var m = new SceneObject("Music", scene).AddComponent<AudioSource>();
                m.ClipName = Music;
                m.Loop = true;
                m.PlayOnStart = true;
                m.Volume = 0.5f; // as the level's music is authored
                new SceneObject("Camera", scene).AddComponent<Camera>();
                gun = new SceneObject("Gun", scene).AddComponent<AudioSource>();
                if (gunAt is { } at)
                {
                    gun.Spatial = true;
                    gun.SceneObject.Transform.Position = at;
                }
            });
            AudioSystem.MusicVolume = music;
            AudioSystem.EffectsVolume = effects;
            host.Runtime.Scenes.Load("Mix");
            host.RunFrames(1); // the scene comes in; the dump counts from the next frame
            host.RunSeconds(1f);
            for (int i = 0; i < shots; i++) gun!.PlayOneShot(AudioClips.Get("shot_rifle"));
            host.RunSeconds(1f);
        }
        module.Device!.Dispose();
        return ReadWav(path);
    }

    static short[] ReadWav(string file)
    {
        var b = File.ReadAllBytes(file);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(b, 8, 4));
        Assert.Equal(1, BitConverter.ToInt16(b, 20)); // PCM
        Assert.Equal(2, BitConverter.ToInt16(b, 22)); // stereo
        Assert.Equal(Rate, BitConverter.ToInt32(b, 24));
        Assert.Equal(Rate * 4, BitConverter.ToInt32(b, 28));
        Assert.Equal(4, BitConverter.ToInt16(b, 32));
        Assert.Equal(16, BitConverter.ToInt16(b, 34));
        int data = BitConverter.ToInt32(b, 40);
        Assert.Equal(b.Length - 44, data);
        Assert.Equal(36 + data, BitConverter.ToInt32(b, 4));
        var s = new short[data / 2];
        Buffer.BlockCopy(b, 44, s, 0, data);
        return s;
    }

    const int Left = 0, Right = 1;

    /// <summary>The loudness of one channel (or of both, by default) between two moments.</summary>
    static double Rms(short[] s, double from, double to, int? channel = null)
    {
        int a = (int)(from * Rate), z = Math.Min(s.Length / 2, (int)(to * Rate));
        double sum = 0;
        int count = 0;
        for (int f = a; f < z; f++)
            for (int c = 0; c < 2; c++)
                if (channel == null || channel == c)
                {
                    sum += (double)s[2 * f + c] * s[2 * f + c];
                    count++;
                }
        return Math.Sqrt(sum / Math.Max(1, count)) / short.MaxValue;
    }

    [Fact]
    public void A_shot_rises_above_the_music_at_its_moment_and_the_file_keeps_time()
    {
        var s = Record(shots: 1);
        Assert.InRange(s.Length / 2, 2 * Rate - 800, 2 * Rate + 800); // two seconds of frames, give or take one
        double music = Rms(s, 0.5, 0.95);
        double shot = Rms(s, 1.02, 1.12);
        Assert.True(music > 0.01, $"music rms {music}");
        Assert.True(shot > 2 * music, $"shot rms {shot} over music rms {music}");
        Assert.True(Rms(s, 1.7, 2.0) < 1.6 * music, "the burst is over by then");
    }

    [Fact]
    public void With_the_music_at_zero_only_the_shot_is_heard_and_it_starts_on_time()
    {
        var s = Record(shots: 1, music: 0);
        int first = Array.FindIndex(s, v => v != 0) / 2;
        Assert.InRange(first, Rate - 2 * 735, Rate + 2 * 735); // within two frames of one second
        Assert.True(Rms(s, 1.02, 1.12) > 0.05);
    }

    [Fact]
    public void With_the_effects_at_zero_the_shot_leaves_no_burst()
    {
        var s = Record(shots: 1, effects: 0);
        // The music goes on through both windows, so they are compared with each other: a shot
        // that leaked through would lift the second well above the first.
        Assert.True(Rms(s, 1.02, 1.12) < 1.2 * Rms(s, 0.5, 0.95));
    }

    [Fact]
    public void A_pile_of_shots_over_the_music_never_reaches_full_scale()
    {
        var s = Record(shots: 8);
        // Widened to int first, because Math.Abs on a short throws for -32768. As an int it
        // becomes 32768, which the full-scale check below then rejects.
        int peak = s.Max(v => Math.Abs((int)v));
        Assert.True(peak > 0.5 * short.MaxValue, $"peak {peak}: the shots were loud");
        Assert.True(peak < short.MaxValue, $"peak {peak} reached full scale");
    }

    [Fact]
    public void The_music_is_the_same_in_both_ears()
    {
        var s = Record(shots: 0);
        double left = Rms(s, 0.2, 1.9, Left), right = Rms(s, 0.2, 1.9, Right);
        Assert.True(left > 0.01, $"music rms {left}");
        Assert.Equal(left, right, 6);
    }

    [Theory]
    [InlineData(-4f, Left)] // 4 m to the camera's left
    [InlineData(4f, Right)]
    public void A_placed_shot_is_louder_in_the_ear_on_its_side(float x, int louder)
    {
        var s = Record(shots: 1, music: 0, gunAt: new Vector3(x, 0, -3));
        double near = Rms(s, 1.0, 1.15, louder), far = Rms(s, 1.0, 1.15, 1 - louder);
        Assert.True(near > 1.5 * far, $"near ear {near}, far ear {far}");
    }

    [Fact]
    public void A_placed_shot_twice_as_far_away_is_quieter_and_one_in_front_is_centred()
    {
        var near = Record(shots: 1, music: 0, gunAt: new Vector3(0, 0, -10));
        var far = Record(shots: 1, music: 0, gunAt: new Vector3(0, 0, -20));
        double n = Rms(near, 1.0, 1.15), f = Rms(far, 1.0, 1.15);
        Assert.InRange(f / n, 0.4, 0.6); // half the volume at twice the distance
        Assert.Equal(Rms(near, 1.0, 1.15, Left), Rms(near, 1.0, 1.15, Right), 6);
    }

    [Fact]
    public void A_placed_voice_follows_its_source_across_the_camera()
    {
        var mixer = new AudioMixer(Rate);
        AudioSystem.Install(mixer);
        using var host = new HeadlessHost();
        host.Runtime.Scenes.Register("Pan", scene => new SceneObject("Camera", scene).AddComponent<Camera>());
        host.Runtime.Scenes.Load("Pan");
        host.RunFrames(1);
        var engine = new SceneObject("Engine").AddComponent<AudioSource>();
        engine.Spatial = true;
        engine.Loop = true;
        engine.ClipName = Music;
        engine.SceneObject.Transform.Position = new Vector3(-5, 0, -1);
        host.RunFrames(1);
        engine.Play();
        var block = new float[2048 * AudioMixer.Channels];
        (double L, double R) Ears()
        {
            mixer.Render(block);
            mixer.Render(block); // the first block glides to the new pan
            double l = 0, r = 0;
            for (int i = 0; i < block.Length; i += 2)
            {
                l += block[i] * block[i];
                r += block[i + 1] * block[i + 1];
            }
            return (l, r);
        }
        var before = Ears();
        Assert.True(before.L > 2 * before.R, $"left {before.L}, right {before.R}");
        engine.SceneObject.Transform.Position = new Vector3(5, 0, -1);
        host.RunFrames(1);
        var after = Ears();
        Assert.True(after.R > 2 * after.L, $"left {after.L}, right {after.R}");
    }

    [Fact]
    public void A_shot_ducks_the_music_for_a_moment_and_it_comes_back()
    {
        var mixer = new AudioMixer(Rate);
        var block = new float[1024];
        mixer.Start(1, AudioClips.Get(Music)!, new VoiceSettings(1, 1, true, false, AudioBus.Music));
        mixer.Render(block);
        Assert.Equal(1f, mixer.MusicDuck);
        mixer.Start(2, AudioClips.Get("shot_rifle")!, new VoiceSettings(1, 1, false, false, AudioBus.Effects, Ducks: true));
        mixer.Render(block);
        Assert.True(mixer.MusicDuck < 0.8f, $"duck {mixer.MusicDuck}");
        for (int i = 0; i < 60; i++) mixer.Render(block);
        Assert.Equal(1f, mixer.MusicDuck);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.7f, 0.7f)]
    [InlineData(-3f, -AudioMixer.LimitCeiling)]
    [InlineData(float.PositiveInfinity, AudioMixer.LimitCeiling)]
    [InlineData(float.NaN, 0f)]
    public void The_limiter_passes_quiet_samples_and_bends_loud_ones_below_the_ceiling(float x, float expected) =>
        Assert.Equal(expected, AudioMixer.Limit(x), 3);

    // The bend is worked out without tanh: it must still rise smoothly, never fold back and never touch the ceiling.
    [Fact]
    public void The_limiter_curve_rises_without_steps_and_stays_below_the_ceiling()
    {
        // The span in which loud samples are bent: the knee is where bending starts and the
        // ceiling is what the curve approaches.
        const float room = AudioMixer.LimitCeiling - AudioMixer.LimitKnee;
        float previous = 0;
        for (float x = 0; x < 20; x += 0.001f)
        {
            float y = AudioMixer.Limit(x);
            // The input moves by 0.001 per step, so a limit of 0.0011 keeps the slope at about 1
            // or less, with a little slack for rounding. The first half of the check forbids any
            // fall.
            Assert.True(y >= previous && y - previous < 0.0011f, $"step at {x}: {previous} to {y}");
            Assert.True(y < AudioMixer.LimitCeiling, $"{y} at {x}");
            // The reference curve leaves samples up to the knee unchanged and bends the rest with
            // tanh. Dividing and multiplying by room gives it slope 1 at the knee, so the two
            // parts meet without a corner.
            float tanh = x <= AudioMixer.LimitKnee ? x : AudioMixer.LimitKnee + room * MathF.Tanh((x - AudioMixer.LimitKnee) / room);
            Assert.True(MathF.Abs(tanh - y) < 3e-4f, $"{y} against {tanh} at {x}");
            // Negative samples must mirror positive ones exactly, or the limiter would bend the
            // two halves of a wave differently.
            Assert.Equal(-y, AudioMixer.Limit(-x));
            previous = y;
        }
    }
}
