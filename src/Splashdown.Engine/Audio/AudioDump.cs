// Writes what the mixer makes to a WAV file (44.1 kHz, 16-bit, stereo), paced by the game's own clock, so a
// run can be listened to or checked on a machine with no sound card. It sits in front of whatever device
// was installed (the sound card or the silent one) and forwards every request to it unchanged.
using Splashdown.Engine.Core;
using Splashdown.Engine.Hosting;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Time;

namespace Splashdown.Engine.Audio;

public sealed class AudioDumpDevice : IAudioDevice, IDisposable
{
    public const int Rate = 44100;
    const int HeaderBytes = 44;

    readonly IAudioDevice inner;
    readonly AudioMixer mixer = new(Rate);
    readonly FileStream file;
    const int Channels = AudioMixer.Channels;
    const int BlockFrames = 2048;
    readonly float[] block = new float[BlockFrames * Channels];
    readonly byte[] bytes = new byte[BlockFrames * Channels * 2];
    double owed; // frames due but not yet rendered (fractions of a frame carry over)
    long written; // frames
    long headerAt;

    public AudioDumpDevice(string path, IAudioDevice inner)
    {
        this.inner = inner;
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        file.Write(Header(0));
        Path = path;
    }

    public string Path { get; }

    public string Name => "dump+" + inner.Name;

    public void Start(int voice, AudioClip clip, VoiceSettings settings, float offset = 0)
    {
        mixer.Start(voice, clip, settings, offset);
        inner.Start(voice, clip, settings, offset);
    }

    public void Update(int voice, VoiceSettings settings)
    {
        mixer.Update(voice, settings);
        inner.Update(voice, settings);
    }

    public void Stop(int voice)
    {
        mixer.Stop(voice);
        inner.Stop(voice);
    }

    public void StopAll()
    {
        mixer.StopAll();
        inner.StopAll();
    }

    /// <summary>Renders and writes <paramref name="seconds"/> more of the mix.</summary>
    public void Pump(double seconds)
    {
        if (!(seconds > 0) || !double.IsFinite(seconds)) return;
        owed += seconds * Rate;
        int due = (int)owed;
        owed -= due;
        try
        {
            while (due > 0)
            {
                int n = Math.Min(due, BlockFrames);
                var span = block.AsSpan(0, n * Channels);
                mixer.Render(span);
                for (int i = 0; i < span.Length; i++)
                {
                    short v = (short)MathF.Round(Math.Clamp(span[i], -1f, 1f) * short.MaxValue);
                    bytes[2 * i] = (byte)v;
                    bytes[2 * i + 1] = (byte)(v >> 8);
                }
                file.Write(bytes, 0, 2 * span.Length);
                written += n;
                due -= n;
            }
            // The sizes in the header follow about twice a second, so a killed run still leaves a playable file.
            if (written - headerAt >= Rate / 2) PatchHeader();
        }
        catch (IOException e)
        {
            Log.Error($"Audio dump to {Path} stopped: {e.Message}");
            due = 0;
        }
    }

    void PatchHeader()
    {
        headerAt = written;
        long end = file.Position;
        file.Position = 0;
        file.Write(Header(written));
        file.Position = end;
        file.Flush();
    }

    static byte[] Header(long frames)
    {
        int data = (int)Math.Min(int.MaxValue - HeaderBytes, frames * 2 * Channels);
        var h = new byte[HeaderBytes];
        void Text(int at, string s)
        {
            for (int i = 0; i < 4; i++) h[at + i] = (byte)s[i];
        }
        void Int(int at, int v) => BitConverter.TryWriteBytes(h.AsSpan(at, 4), v);
        void Short(int at, short v) => BitConverter.TryWriteBytes(h.AsSpan(at, 2), v);
        Text(0, "RIFF");
        Int(4, 36 + data);
        Text(8, "WAVE");
        Text(12, "fmt ");
        Int(16, 16);
        Short(20, 1); // PCM
        Short(22, Channels);
        Int(24, Rate);
        Int(28, Rate * 2 * Channels);
        Short(32, 2 * Channels);
        Short(34, 16);
        Text(36, "data");
        Int(40, data);
        return h;
    }

    public void Dispose()
    {
        try
        {
            PatchHeader();
            file.Dispose();
        }
        catch (IOException e) { Log.Error($"Audio dump to {Path} not finished: {e.Message}"); }
    }
}

/// <summary>Installs the dump in front of the running device when a host starts, and paces it by the frames.</summary>
public sealed class AudioDumpModule(string path) : IHostModule
{
    AudioDumpDevice? device;

    public AudioDumpDevice? Device => device;

    public void Attach(Runtime runtime)
    {
        if (device == null)
        {
            try
            {
                device = new AudioDumpDevice(path, AudioSystem.Device);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Error($"Cannot write the audio dump to {path}: {e.Message}");
                return;
            }
            AudioSystem.Install(device);
            AppDomain.CurrentDomain.ProcessExit += (_, _) => device.Dispose();
            Log.Info($"Writing the mix to {path}");
        }
        SceneObject? pump = null;
        runtime.Scenes.SceneChanged += _ =>
        {
            if (pump != null && !pump.IsDestroyed) return;
            pump = new SceneObject("AudioDump");
            pump.AddComponent<AudioDumpPump>().Device = device;
            runtime.Scenes.KeepAcrossLoads(pump);
        };
    }
}

/// <summary>Feeds the dump the real time each frame took, after everything in the frame has played.</summary>
public sealed class AudioDumpPump : Component
{
    internal AudioDumpDevice? Device;

    protected override void OnLateFrame() => Device?.Pump(GameTime.UnscaledDeltaTime);
}
