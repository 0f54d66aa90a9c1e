// The synthesised sounds: every recipe is deterministic, audible, within level and length, and loops
// have no seam; the library resolves names, aliases and bad names.
using Splashdown.Engine.Audio;
using Splashdown.Engine.Platform;
using Xunit;

namespace Splashdown.Engine.Tests.Audio;

/// <summary>
/// Checks the synthesised clips as plain sample arrays, with no audio device involved. Most tests
/// call ClipRecipes.Build, which makes a new clip on each call, while the last goes through the
/// AudioClips library and its shared cache and warnings.
/// </summary>
public sealed class AudioClipTests
{
    /// <summary>
    /// Takes the names from the library itself, so a recipe listed there is tested without being
    /// added here.
    /// </summary>
    public static TheoryData<string> AllClips()
    {
        var data = new TheoryData<string>();
        foreach (var n in AudioClips.Names) data.Add(n);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllClips))]
    public void Recipe_is_deterministic_audible_and_within_level(string name)
    {
        var a = ClipRecipes.Build(name);
        var b = ClipRecipes.Build(name);
        Assert.True(a.Samples.SequenceEqual(b.Samples), "two builds differ");
        Assert.InRange(a.Length, 0.03f, 15f);
        Assert.InRange(a.Peak, 0.3f, 1f);
        Assert.True(a.Rms > 0.02f, $"rms {a.Rms} is near silence");
        foreach (var s in a.Samples) Assert.True(float.IsFinite(s));
        if (!a.IsLoop)
        {
            // one-shots start and end on silence, or they click
            Assert.True(Math.Abs(a.Samples[0]) < 0.05f);
            Assert.True(Math.Abs(a.Samples[^1]) < 0.05f);
        }
    }

    [Theory]
    [InlineData("countdown")]
    public void Loops_join_without_a_jump(string name)
    {
        var clip = ClipRecipes.Build(name);
        Assert.True(clip.IsLoop);
        var s = clip.Samples;
        // The clip sets its own limit. If neighbouring samples differ by at most 0.02, a jump of
        // 0.015 from the last sample back to the first passes and one of 0.05 fails.
        float largestStep = 0;
        for (int i = 1; i < s.Length; i++) largestStep = Math.Max(largestStep, Math.Abs(s[i] - s[i - 1]));
        Assert.True(Math.Abs(s[0] - s[^1]) <= largestStep, "the seam jumps more than any step inside the loop");
    }

    [Fact]
    public void Weapon_shots_are_all_different()
    {
        string[] shots = ["shot_pistol", "shot_smg", "shot_rifle", "shot_shotgun", "shot_sniper", "shot_launcher"];
        // Starting j after i compares each pair once: six shots make 15 pairs.
        for (int i = 0; i < shots.Length; i++)
            for (int j = i + 1; j < shots.Length; j++)
            {
                var a = ClipRecipes.Build(shots[i]);
                var b = ClipRecipes.Build(shots[j]);
                Assert.False(a.SampleCount == b.SampleCount && a.Samples.SequenceEqual(b.Samples), $"{shots[i]} = {shots[j]}");
            }
    }

    [Fact]
    public void Library_builds_once_resolves_aliases_and_reports_unknown_names_once()
    {
        // The library and the captured log are static, so both are cleared first; otherwise an
        // earlier warning for the same name could upset the count below.
        AudioClips.Reset();
        Log.ClearCaptured();
        var click = AudioClips.Get("click");
        Assert.NotNull(click);
        Assert.Same(click, AudioClips.Get("click"));
        Assert.Same(AudioClips.Get("shot_pistol"), AudioClips.Get("shot"));

        Assert.Null(AudioClips.Get("no_such_sound"));
        Assert.Null(AudioClips.Get("no_such_sound"));
        Assert.Null(AudioClips.Get(null));
        // Two requests for the missing name must leave one warning, so a sound asked for
        // repeatedly does not flood the log.
        Assert.Equal(1, Log.Count(LogLevel.Warning, "Audio clip \"no_such_sound\" does not exist"));

        // Traced through: 0.5 is kept, NaN becomes 0, and 3 and -2 are clamped to 1 and -1.
        var own = new AudioClip("own", 22050, [0.5f, float.NaN, 3f, -2f]);
        AudioClips.Register(own);
        Assert.Same(own, AudioClips.Get("own"));
        Assert.Equal([0.5f, 0f, 1f, -1f], own.Samples.ToArray()); // bad samples are made safe
    }
}
