// What the window is asked to do at start: size, fullscreen, phone mode, automation (screenshot after N frames).
namespace Splashdown.Desktop;

public sealed class DesktopOptions
{
    public const int PhoneWidth = 1170;
    public const int PhoneHeight = 540;

    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }

    /// <summary>Phone mode: a phone-shaped landscape window, the mouse acting as a finger.</summary>
    public bool Phone { get; init; }

    public bool VSync { get; init; } = true;

    /// <summary>4x multisampling. Off by default: software GL (Xvfb, virtual machines) cannot afford it at 60 fps,
    /// and flat low-poly shapes read well without it.</summary>
    public bool Antialias { get; init; }

    /// <summary>The sun's shadows, fog and surface patterns on or off for this run; null follows the setting.</summary>
    public bool? Detail { get; init; }

    /// <summary>Stop after this many frames (null: run until closed).</summary>
    public int? Frames { get; init; }

    /// <summary>Save the last frame here as PNG before exiting.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Folder with shaders/ (the game's content); null means content/ beside the executable.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>Where F12 screenshots go.</summary>
    public string ScreenshotFolder { get; init; } = "screenshots";

    /// <summary>Keep every frame's duration (the frame-time harness reads it).</summary>
    public bool RecordFrameTimes { get; init; }

    /// <summary>With <see cref="RecordFrameTimes"/>: the frames before this one are warm-up, left out of the allocation count.</summary>
    public int WarmupFrames { get; init; } = 60;

    /// <summary>F9: saves the level's recording so far and returns what to say on screen (null: nothing to save).</summary>
    public Func<string?>? SaveRecording { get; init; }

    /// <summary>Called as the window closes, while the last scene still stands (a recording takes its last checkpoint).</summary>
    public Action? Closing { get; init; }

    /// <summary>Playing a recording back: pause, speed and frame-step keys, and its status line on screen.</summary>
    public IPlaybackStatus? Playback { get; init; }
}

/// <summary>What the window shows of a playback and when it is over.</summary>
public interface IPlaybackStatus
{
    /// <summary>"frame 120 / 3600" or the line that ended playback.</summary>
    string Status { get; }
}
