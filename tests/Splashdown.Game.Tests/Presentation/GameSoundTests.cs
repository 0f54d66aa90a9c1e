// The water park's own sounds, added to the engine's clip library: each one there after set-up, audible,
// on the music bus when it is music, and the loops join without a jump.
using Splashdown.Engine.Audio;
using Xunit;

namespace Splashdown.Game.Tests.Presentation;

public sealed class GameSoundTests
{
    public GameSoundTests() => GameSounds.Install();

    public static TheoryData<string> Names() => [.. GameSounds.Names];

    [Theory]
    [MemberData(nameof(Names))]
    public void A_game_sound_is_in_the_library_audible_and_on_its_bus(string name)
    {
        Assert.True(AudioClips.Exists(name));
        var clip = AudioClips.Get(name)!;
        Assert.InRange(clip.Peak, 0.3f, 1f);
        Assert.True(clip.Rms > 0.02f, $"rms {clip.Rms} is near silence");
        Assert.Equal(clip.Bus, name.StartsWith("music", StringComparison.Ordinal) ? AudioBus.Music : AudioBus.Effects);
    }

    [Theory]
    [InlineData("water_slide")]
    [InlineData("music_menu")]
    [InlineData("music_level")]
    public void Loops_join_without_a_jump(string name)
    {
        var clip = AudioClips.Get(name)!;
        Assert.True(clip.IsLoop);
        var s = clip.Samples;
        float largestStep = 0;
        for (int i = 1; i < s.Length; i++) largestStep = Math.Max(largestStep, Math.Abs(s[i] - s[i - 1]));
        Assert.True(Math.Abs(s[0] - s[^1]) <= largestStep, "the seam jumps more than any step inside the loop");
    }
}
