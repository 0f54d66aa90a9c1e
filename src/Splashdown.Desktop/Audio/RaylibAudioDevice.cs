// The sound card through raylib: one stereo float stream whose callback pulls the engine's software mixer,
// so every source's volume, pitch, pause and loop sound exactly as the engine models them, and loops
// need no per-frame feeding. Without a sound card the game stays on the silent device, still recording.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Splashdown.Engine.Audio;
using Splashdown.Engine.Platform;

namespace Splashdown.Desktop.Audio;

public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    public const int OutputRate = 44100;
    const int BufferFrames = 1024; // ~23 ms: small enough for shots to feel immediate

    static RaylibAudioDevice? installed;
    static AudioMixer? live; // read by the audio thread
    static AudioStream stream;

    readonly AudioMixer mixer;

    RaylibAudioDevice(AudioMixer mixer) => this.mixer = mixer;

    public string Name => "raylib";

    /// <summary>Opens the sound card and makes it the game's audio device; once per process, before the first
    /// scene plays. Returns the device in use: the raylib one, or the silent one when there is no sound card.</summary>
    public static IAudioDevice Install()
    {
        if (installed != null) return installed;
        if (AudioSystem.Device is not NullAudioDevice) return AudioSystem.Device;
        if (!SoundDeviceLikely())
        {
            Log.Info("No audio device: the game runs silent");
            return AudioSystem.Device;
        }
        try
        {
            // The native sound libraries print their own complaints to stderr; the game's one line says it all.
            using (new QuietStderr()) Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Info("No audio device: the game runs silent");
                return AudioSystem.Device;
            }
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            stream = Raylib.LoadAudioStream(OutputRate, 32, AudioMixer.Channels);
            var mixer = new AudioMixer(OutputRate);
            live = mixer;
            Raylib.SetAudioStreamCallback(stream, &Fill);
            Raylib.PlayAudioStream(stream);
            installed = new RaylibAudioDevice(mixer);
            AudioSystem.Install(installed);
            Log.Info($"Audio device ready: {OutputRate} Hz");
            return installed;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Info($"No audio device ({e.GetType().Name}): the game runs silent");
            return AudioSystem.Device;
        }
    }

    /// <summary>On Linux, a sound server socket or an ALSA playback device; elsewhere the system always has one.</summary>
    internal static bool SoundDeviceLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var run = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(run) && (File.Exists(Path.Combine(run, "pulse", "native")) || File.Exists(Path.Combine(run, "pipewire-0")))) return true;
        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Points the process's native stderr at /dev/null while it lives (Linux; elsewhere it does nothing).</summary>
    sealed class QuietStderr : IDisposable
    {
        const int StderrFd = 2;
        readonly int saved = -1;

        public QuietStderr()
        {
            if (!OperatingSystem.IsLinux()) return;
            try
            {
                int devnull = open("/dev/null", 1 /* O_WRONLY */);
                if (devnull < 0) return;
                saved = dup(StderrFd);
                if (saved >= 0) dup2(devnull, StderrFd);
                close(devnull);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                saved = -1;
            }
        }

        public void Dispose()
        {
            if (saved < 0) return;
            dup2(saved, StderrFd);
            close(saved);
        }

        [DllImport("libc", SetLastError = true)]
        static extern int open([MarshalAs(UnmanagedType.LPStr)] string path, int flags);

        [DllImport("libc")]
        static extern int dup(int fd);

        [DllImport("libc")]
        static extern int dup2(int from, int to);

        [DllImport("libc")]
        static extern int close(int fd);
    }

    /// <summary>Closes the sound card at exit; the game goes on silent if anything still plays.</summary>
    public static void Shutdown()
    {
        if (installed == null) return;
        AudioSystem.Install(new NullAudioDevice());
        Raylib.StopAudioStream(stream);
        live = null;
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
        installed = null;
    }

    public void Start(int voice, AudioClip clip, VoiceSettings settings, float offset = 0) => mixer.Start(voice, clip, settings, offset);

    public void Update(int voice, VoiceSettings settings) => mixer.Update(voice, settings);

    public void Stop(int voice) => mixer.Stop(voice);

    public void StopAll() => mixer.StopAll();

    // Runs on raylib's audio thread. An exception must not cross into native code: it would end the process.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * AudioMixer.Channels);
        try
        {
            var m = live;
            if (m == null) output.Clear();
            else m.Render(output);
        }
        catch (Exception)
        {
            output.Clear();
        }
    }
}
