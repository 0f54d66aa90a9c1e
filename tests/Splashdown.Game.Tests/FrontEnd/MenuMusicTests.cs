// The front end's music on the real content: it starts with the main menu, plays on unbroken through the
// selection screens and back, and stops when anything else loads.
using Splashdown.Engine.Audio;
using Splashdown.Engine.Core;
using Xunit;

namespace Splashdown.Game.Tests.FrontEnd;

public sealed class MenuMusicTests : IDisposable
{
    readonly FrontEndFixture game = new();

    public void Dispose() => game.Dispose();

    static List<MenuMusic> Live()
    {
        var found = new List<MenuMusic>();
        SceneObject.FindComponents(found);
        return found;
    }

    [Fact]
    public void The_menu_music_plays_on_through_the_screens_and_stops_in_a_level()
    {
        var d = game.Driver;
        AudioLog.Clear();
        d.LoadScene("MainMenu").RunSeconds(0.5f);
        var music = Assert.Single(Live()).SceneObject.GetComponent<AudioSource>()!;
        Assert.True(music.IsPlaying);
        foreach (var screen in new[] { "LevelSelection", "GunSelection", "PlayerSelection", "MainMenu", "LevelSelection" })
        {
            d.LoadScene(screen).RunSeconds(0.5f);
            Assert.Same(music, Assert.Single(Live()).SceneObject.GetComponent<AudioSource>());
            Assert.True(music.IsPlaying, $"silent on {screen}");
        }
        Assert.Equal(1, AudioLog.Count("music_menu")); // never restarted
        d.LoadScene("SplashScreen").RunFrames(2);
        Assert.Empty(Live());
        Assert.False(music.IsPlaying);
    }
}
