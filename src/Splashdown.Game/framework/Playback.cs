// Plays a recording of a level back without a window: the player's own files stay untouched (the data
// folder is a throwaway for the whole run), the recorded state is put back, then every recorded frame runs.
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Replay;

namespace Splashdown.Game;

public static class Playback
{
    public const string SceneName = "GamePlay";

    /// <summary>Plays <paramref name="recording"/> to its end or its first difference; the player says which.</summary>
    public static ReplayPlayer RunHeadless(Recording recording, Action? afterFrame = null)
    {
        var player = new ReplayPlayer(recording);
        using var sandbox = DataFolder.UseThrowaway();
        using var host = new HeadlessHost(modules: [.. HostBootstrap.Modules, player]);
        Start(host.Runtime, player);
        // A recording cannot be longer than its frames; the margin covers the swap into the scene.
        for (long i = 0; i < recording.FrameCount + 10 && !player.Done; i++)
        {
            host.Step();
            afterFrame?.Invoke();
        }
        if (!player.Done) player.Stop("the recorded scene never started");
        return player;
    }

    /// <summary>Puts the recorded state back (the scene's build may read it) and loads the recorded scene.</summary>
    public static void Start(Engine.Core.Runtime runtime, ReplayPlayer player)
    {
        try { player.Restore(); }
        catch (ReplayFormatException e)
        {
            player.Stop($"Replay refused: {e.Message}");
            return;
        }
        runtime.Scenes.Load(player.SceneName ?? SceneName);
    }
}
