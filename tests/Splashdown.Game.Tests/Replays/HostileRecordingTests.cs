// Recordings made to hurt the reader: things that are not files, counts far past the bytes that follow,
// bodies that unpack to far more than the file, edge values of the frame count and the scene. Each one is
// refused by the real game with exit code 3 and one line, before it can take memory or hang.
using Splashdown.Engine.Platform;
using Splashdown.Engine.Replay;
using Splashdown.Game.Tests.Gameplay;
using Xunit;

namespace Splashdown.Game.Tests.Replays;

public sealed class HostileRecordingTests : SaveFolderTest
{
    static string ContentNow()
    {
        GameSetup.Install(ScriptedPlay.RepoContent());
        return ContentDigest.OfCurrent();
    }

    // A body as the recorder lays it out: the header, then whatever the case writes.
    static byte[] File(Action<ByteWriter> rest, string? scene = null, string? content = null)
    {
        var w = new ByteWriter();
        w.VarInt(2);
        w.Text("content");
        w.Text(content ?? ContentNow());
        w.Text("scene");
        w.Text(scene ?? Playback.SceneName);
        rest(w);
        return ReplayFile.Pack(w.Written);
    }

    static void Frames(ByteWriter w, long count, int bytes)
    {
        w.VarInt(count);
        w.VarInt(bytes);
        w.Bytes(new byte[bytes]);
    }

    static void Checkpoints(ByteWriter w, params long[] frames)
    {
        w.VarInt(frames.Length);
        foreach (var f in frames)
        {
            w.VarInt(f);
            w.VarInt(0);
        }
        w.Text("won");
    }

    // The preamble claims another unpacked size (its own check made good again).
    static byte[] Claiming(byte[] file, uint bodyBytes)
    {
        BitConverter.GetBytes(bodyBytes).CopyTo(file, 14);
        BitConverter.GetBytes(Crc32.Of(file.AsSpan(0, 18))).CopyTo(file, 18);
        return file;
    }

    public static TheoryData<string> Cases =>
    [
        "named pipe", "device", "folder", "missing", "huge checkpoint count over zeros", "huge frame count", "frame count 0 with checkpoints",
        "checkpoint past the last frame", "no checkpoint", "unknown scene", "other content", "claims 256 MB unpacked", "huge text length",
    ];

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_recording_is_refused_with_exit_3_and_one_line(string what)
    {
        if (!OperatingSystem.IsLinux() && what is "named pipe" or "device") return;
        var path = Path.Combine(Folder, "hostile" + ReplayFile.Extension);
        switch (what)
        {
            case "named pipe": MakeFifo(path); break;
            case "device": path = "/dev/zero"; break;
            case "folder": Directory.CreateDirectory(path); break;
            case "missing": break;
            case "huge checkpoint count over zeros":
                // Two bytes a checkpoint, each worth a hundred in memory: 48 MB of zeros packs into a few KB.
                System.IO.File.WriteAllBytes(path, File(w =>
                {
                    Frames(w, 1, 2);
                    w.VarInt(24_000_000);
                    w.Bytes(new byte[48_000_000]);
                }));
                break;
            case "huge frame count": System.IO.File.WriteAllBytes(path, File(w => { Frames(w, int.MaxValue, 2); Checkpoints(w, 1); })); break;
            case "frame count 0 with checkpoints":
                System.IO.File.WriteAllBytes(path, File(w => { Frames(w, 0, 26); Checkpoints(w, [.. Enumerable.Range(1, 13).Select(i => 60L * i)]); }));
                break;
            case "checkpoint past the last frame": System.IO.File.WriteAllBytes(path, File(w => { Frames(w, 10, 20); Checkpoints(w, 5, 11); })); break;
            case "no checkpoint": System.IO.File.WriteAllBytes(path, File(w => { Frames(w, 10, 20); Checkpoints(w); })); break;
            case "unknown scene": System.IO.File.WriteAllBytes(path, File(w => { Frames(w, 10, 20); Checkpoints(w, 10); }, scene: "Nowhere")); break;
            case "other content": System.IO.File.WriteAllBytes(path, File(w => { Frames(w, 10, 20); Checkpoints(w, 10); }, content: "c0ffee")); break;
            case "claims 256 MB unpacked":
                System.IO.File.WriteAllBytes(path, Claiming(File(w => { Frames(w, 10, 20); Checkpoints(w, 10); }), ReplayFile.MaxBodyBytes));
                break;
            case "huge text length":
                var text = new ByteWriter();
                text.VarInt(1);
                text.VarInt(int.MaxValue); // the first header name's length
                System.IO.File.WriteAllBytes(path, ReplayFile.Pack(text.Written));
                break;
        }

        var (code, output) = RunChild("splashdown.dll", "--headless", "--replay", path, "--data-dir", Folder);

        Assert.Equal(3, code);
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("Replay ", StringComparison.Ordinal));
        Assert.StartsWith($"Replay {path} refused: it ", line, StringComparison.Ordinal);
        Assert.DoesNotContain("Replay matched", output, StringComparison.Ordinal);
    }
}
