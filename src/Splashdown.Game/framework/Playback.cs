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
        for (long i = 0; i < (long)recording.FrameCount + 10 && !player.Done; i++)
        {
            host.Step();
            afterFrame?.Invoke();
        }
        if (!player.Done) player.Stop("the recorded scene never started");
        return player;
    }

    /// <summary>
    /// Why this build will not play a recording, from its header alone: other content, or a scene other than the
    /// one recordings are made of. Null when it can.
    /// </summary>
    public static string? Refusal(IReadOnlyDictionary<string, string> header)
    {
        if (ReplayPlayer.Refusal(header) is string refusal) return refusal;
        if (header.TryGetValue("scene", out var scene) && scene != SceneName)
            return $"records the scene \"{scene}\", and only \"{SceneName}\" is played back";
        return null;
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
