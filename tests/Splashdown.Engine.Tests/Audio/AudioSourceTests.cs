// Audio sources in a running scene: play, play once, loop, mute, volume, pitch, the global pause and
// objects switched off or destroyed, as recorded in the audio log and as heard through the mixer.
using Splashdown.Engine.Audio;
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Platform;
using Splashdown.Tests;
using Xunit;

namespace Splashdown.Engine.Tests.Audio;

/// <summary>
/// Runs each test in a headless scene whose audio goes to a real mixer that no device plays. Source
/// and Tone build the emitter and its sound, and host.Step or host.RunSeconds moves scene time.
/// Results are then read from the source, from AudioLog, or from samples that Loudness renders. The
/// audio system, log and pause flag are static, so the constructor puts them in a known state
/// before each test and Dispose puts back the pause flag and a silent device.
/// </summary>
public sealed class AudioSourceTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom, before the constructor body, so the process-wide
    /// state is reset before the host and mixer below are created.
    /// </summary>
    internal readonly RuntimeState Run = ProcessState.Reset();

    readonly HeadlessHost host = new();
    readonly AudioMixer mixer = new(22050);
    /// <summary>
    /// One buffer serves every render, so the allocation test can render each frame without
    /// creating an array of its own.
    /// </summary>
    readonly float[] block = new float[512];

    public AudioSourceTests()
    {
        AudioSystem.Install(mixer);
        AudioSystem.MasterVolume = 1;
        AudioLog.Clear();
        Log.ToConsole = false;
        Log.ClearCaptured();
    }

    public void Dispose()
    {
        // xUnit calls Dispose after a failed test too, so a test that stops while paused does not
        // leave the static flag set for the next one.
        AudioSettings.GlobalPause = false;
        host.Dispose();
        // The null device takes the mixer's place so that the static audio system does not go on
        // using this test's mixer.
        AudioSystem.Install(new NullAudioDevice());
    }

    static AudioClip Tone(string name, float seconds, float level = 0.5f)
    {
        // The cast drops any part sample: 0.5 s gives 11025 samples, and 0.25 s gives 5512 from
        // 5512.5.
        var s = new float[(int)(22050 * seconds)];
        // A step of 0.2 radians makes a cycle of about 31 samples, so one block spans several
        // cycles and its peak comes close to level.
        for (int i = 0; i < s.Length; i++) s[i] = level * MathF.Sin(i * 0.2f);
        return new AudioClip(name, 22050, s);
    }

    AudioSource Source(string name = "Speaker", AudioClip? clip = null)
    {
        var src = new SceneObject(name).AddComponent<AudioSource>();
        src.Clip = clip;
        return src;
    }

    /// <summary>
    /// Each call moves the mixer on by two blocks and returns the largest absolute sample of the
    /// second. A result of exactly 0 therefore means that every sample in that block was zero.
    /// </summary>
    float Loudness()
    {
        mixer.Render(block); // the first block glides volume in; measure the second
        mixer.Render(block);
        float peak = 0;
        foreach (var s in block) peak = Math.Max(peak, Math.Abs(s));
        return peak;
    }

    [Fact]
    public void Play_is_recorded_and_ends_with_the_clip()
    {
        var src = Source("FX_AudioSource", Tone("beep", 0.5f));
        host.Step();
        src.Play();
        // Single fails unless the log holds exactly one event, and returns that event for the
        // checks below.
        var e = Assert.Single(AudioLog.Events);
        Assert.Equal((AudioEventKind.Play, "beep", "FX_AudioSource", true), (e.Kind, e.Clip, e.Source, e.Heard));
        Assert.Same(src, e.Emitter);
        Assert.True(src.IsPlaying);
        // The clip lasts 0.5 s, so it must still play at 0.4 s and be over at 0.6 s, with its
        // voice released.
        host.RunSeconds(0.4f);
        Assert.True(src.IsPlaying);
        host.RunSeconds(0.2f);
        Assert.False(src.IsPlaying);
        Assert.Equal(0, AudioSystem.ActiveVoices);
    }

    [Fact]
    public void Loop_plays_on_until_stopped()
    {
        var src = Source(clip: Tone("hum", 0.25f));
        src.Loop = true;
        src.Play();
        host.RunSeconds(1f);
        Assert.True(src.IsPlaying);
        // One second covers four passes of the 0.25 s clip, so Time has to wrap round instead of
        // growing to 1.
        Assert.InRange(src.Time, 0f, 0.25f);
        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.Equal(1, AudioLog.Count(src, AudioEventKind.Stop));
    }

    [Fact]
    public void One_shots_overlap_and_leave_the_main_clip_alone()
    {
        var src = Source();
        var shot = Tone("shot", 0.3f);
        src.PlayOneShot(shot);
        src.PlayOneShot(shot, 0.5f);
        // IsPlaying speaks for the main clip alone, so it stays false while two one-shots are
        // sounding.
        Assert.False(src.IsPlaying);
        Assert.Equal(2, AudioLog.Count("shot"));
        Assert.Equal(0.5f, AudioLog.Events[1].Volume);
        Assert.Equal(2, mixer.ActiveVoices);
        host.RunSeconds(0.4f);
        Assert.Equal(0, AudioSystem.ActiveVoices);
    }

    /// <summary>
    /// The tone peaks at 0.5, so the expected peak is 0.5 times the volume, for example 0.25 at
    /// half volume. The margin of 0.02 allows for samples that miss the crest of the sine. At
    /// volume 0 the play is still logged, but as not heard.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(0.5f, 0.25f)]
    [InlineData(0f, 0f)]
    public void Volume_scales_what_is_heard(float volume, float expectedPeak)
    {
        var src = Source(clip: Tone("tone", 2f));
        src.Volume = volume;
        src.Play();
        Assert.Equal(volume > 0, AudioLog.Last!.Value.Heard);
        Assert.InRange(Loudness(), expectedPeak - 0.02f, expectedPeak + 0.02f);
    }

    [Fact]
    public void Volume_change_reaches_a_playing_clip_and_its_one_shots()
    {
        var src = Source(clip: Tone("tone", 2f));
        src.Play();
        src.PlayOneShot(Tone("other", 2f));
        // Both tones start together and in phase, so their peaks of 0.5 add up to nearly 1. At
        // volume 0.25 the sum is 0.25. Had the change reached only the main clip, the peak would
        // be about 0.125 + 0.5 = 0.625 and the second range would fail.
        Assert.InRange(Loudness(), 0.9f, 1f);
        src.Volume = 0.25f;
        Assert.InRange(Loudness(), 0.2f, 0.26f);
    }

    [Fact]
    public void Mute_silences_without_stopping()
    {
        var src = Source(clip: Tone("music", 2f));
        src.Mute = true;
        src.Play();
        Assert.False(AudioLog.Last!.Value.Heard);
        Assert.Equal(0f, Loudness());
        host.RunSeconds(1f);
        Assert.True(src.IsPlaying);
        // Time runs on under mute, so unmuting joins the music about a second in and does not
        // start it again.
        Assert.InRange(src.Time, 0.9f, 1.1f);
        src.Mute = false;
        Assert.True(Loudness() > 0.4f);
    }

    [Fact]
    public void Pitch_shortens_the_clip()
    {
        var src = Source(clip: Tone("tone", 1f));
        // At double pitch the 1 s clip lasts 0.5 s. The checks fall on either side of that, at
        // 0.45 s and 0.55 s.
        src.Pitch = 2f;
        src.Play();
        host.RunSeconds(0.45f);
        Assert.True(src.IsPlaying);
        host.RunSeconds(0.1f);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Global_pause_holds_sounds_drops_one_shots_and_resumes()
    {
        var music = Source("Music", Tone("music", 2f));
        music.Play();
        host.RunSeconds(0.5f);
        AudioSettings.GlobalPause = true;
        float held = music.Time;
        host.RunSeconds(1f);
        // The comparison is exact because a held clip must not move at all, while IsPlaying stays
        // true for it.
        Assert.Equal(held, music.Time);
        Assert.True(music.IsPlaying);
        Assert.Equal(0f, Loudness());

        var fx = Source("FX");
        fx.PlayOneShot(Tone("click", 0.05f));
        Assert.False(AudioLog.Last!.Value.Heard);
        // The dropped click still leaves an event, marked as not heard, so only the count limited
        // to heard events is zero.
        Assert.Equal(0, AudioLog.Count("click", heardOnly: true));

        var menu = Source("PauseMenu");
        menu.IgnoreGlobalPause = true;
        menu.PlayOneShot(Tone("menu_click", 0.5f));
        Assert.True(AudioLog.Last!.Value.Heard);
        // The music is still held here, so the level measured comes from the menu click alone.
        Assert.True(Loudness() > 0.4f);

        AudioSettings.GlobalPause = false;
        host.RunSeconds(0.5f);
        // The music goes on from where it was held: half a second later it is near held + 0.5, and
        // the paused second is not added.
        Assert.InRange(music.Time, held + 0.45f, held + 0.55f);
    }

    [Fact]
    public void Switching_the_object_off_stops_it_and_play_on_start_replays_when_shown()
    {
        // The countdown object: shown in the last seconds, hidden when the level ends.
        var src = Source("CountDown");
        src.Clip = Tone("countdown", 1f); // set after AddComponent, as content does
        src.Loop = true;
        src.PlayOnStart = true;
        // The first step is what starts a source with PlayOnStart, so the clip and flags have to
        // be set before it.
        host.Step();
        Assert.True(src.IsPlaying);
        // With this one-shot also sounding, a voice count of zero below shows that switching off
        // ends one-shots as well as the main clip.
        src.PlayOneShot(Tone("extra", 1f));

        src.SceneObject.SetActive(false);
        Assert.False(src.IsPlaying);
        Assert.Equal(0, AudioSystem.ActiveVoices);
        src.Play();
        Assert.False(src.IsPlaying);
        // The count is still 1, so the Play call on the inactive object was neither carried out
        // nor logged.
        Assert.Equal(1, AudioLog.Count("countdown"));

        src.SceneObject.SetActive(true);
        Assert.True(src.IsPlaying);
        Assert.Equal(2, AudioLog.Count("countdown"));
    }

    [Fact]
    public void A_hidden_parent_silences_its_children()
    {
        var parent = new SceneObject("BGMusicLoops");
        var child = new SceneObject("Loop1");
        child.Transform.SetParent(parent.Transform);
        var src = child.AddComponent<AudioSource>();
        src.Clip = Tone("loop", 1f);
        src.Loop = true;
        src.Play();
        // Only the parent is switched off. The child's source must still stop, because it is no
        // longer active in the hierarchy.
        parent.SetActive(false);
        Assert.False(src.IsPlaying);
        Assert.Equal(0f, Loudness());
    }

    [Fact]
    public void Destroyed_source_is_silent_and_harmless()
    {
        var src = Source("Coin", Tone("coin", 1f));
        src.Play();
        SceneObject.Destroy(src.SceneObject);
        host.Step();
        Assert.Equal(0, AudioSystem.ActiveVoices);
        // The count is taken after the destruction has run its course, so only events added by the
        // calls below could change it. Those calls must not throw either.
        int before = AudioLog.EventCount;
        src.PlayOneShot(Tone("coin", 1f));
        src.Play();
        src.Stop();
        src.Volume = 0.3f;
        Assert.False(src.IsPlaying);
        Assert.Equal(before, AudioLog.EventCount);
    }

    [Fact]
    public void Clone_of_a_playing_source_plays_nothing_of_its_own()
    {
        var src = Source("Enemy", Tone("loop", 1f));
        src.Loop = true;
        src.Play();
        var copy = SceneObject.Instantiate(src.SceneObject).GetComponent<AudioSource>()!;
        host.Step();
        Assert.False(copy.IsPlaying);
        // Stopping the copy must not reach the original's voice, which it would if the clone
        // shared the playing state of its source.
        copy.Stop();
        Assert.True(src.IsPlaying);
    }

    [Fact]
    public void Bad_values_and_missing_clips_fall_back()
    {
        var src = Source("Speaker");
        // NaN falls back to full volume, a pitch of -4 is raised to 0.1, and a volume of 7 is cut
        // to 1.
        src.Volume = float.NaN;
        src.Pitch = -4;
        Assert.Equal((1f, 0.1f), (src.Volume, src.Pitch));
        src.Volume = 7;
        Assert.Equal(1f, src.Volume);
        // With no clip, Play logs a warning and adds no audio event. A null one-shot and an
        // unknown clip name add none either.
        src.Play();
        src.PlayOneShot(null);
        src.ClipName = "not_a_sound";
        Assert.Null(src.Clip);
        Assert.Equal(0, AudioLog.EventCount);
        Assert.True(Log.Contains(LogLevel.Warning, "AudioSource on Speaker has no clip to play"));
        src.ClipName = "click";
        Assert.Equal("click", src.Clip!.Name);
    }

    [Fact]
    public void Steady_play_allocates_nothing()
    {
        var music = Source("Music", Tone("music", 1f));
        music.Loop = true;
        music.Play();
        var fx = Source("FX");
        var shot = Tone("shot", 0.05f);
        for (int i = 0; i < 20; i++) fx.PlayOneShot(shot); // grow the lists once
        host.RunSeconds(0.2f);
        void Play(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // The volume alternates between 0.5 and 1, so every frame also goes through a real
                // volume change.
                music.Volume = 0.5f + (i % 2) * 0.5f;
                fx.PlayOneShot(shot);
                _ = music.IsPlaying;
                mixer.Render(block);
                host.Step(); // time passes, so finished shots make room
            }
        }
        // The same frames once first, so what the runtime does on a method's first calls is not counted.
        Play(400);
        long before = ThreadAllocations.Start();
        Play(200);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
