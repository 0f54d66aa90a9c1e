// The command-line options of the game. Unknown options are an error, never ignored.
using System.Globalization;
using Splashdown.Engine.Platform;

namespace Splashdown;

public sealed class LaunchOptions
{
    public string? DataDir { get; private set; }
    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    public string? Scene { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public bool Fullscreen { get; private set; }
    public RuntimePlatform Platform { get; private set; } = RuntimePlatform.Desktop;
    public string? ScreenshotPath { get; private set; }
    public bool CheckContent { get; private set; }
    public bool ShowHelp { get; private set; }
    public bool ShowVersion { get; private set; }

    /// <summary>Test aid: the frame of the gameplay scene out of which an error is thrown (a crash report's check).</summary>
    public int? TestCrashFrame { get; private set; }
    public int? Level { get; private set; }
    public bool Autopilot { get; private set; }
    public string? RecordPath { get; private set; }
    public string? ReplayPath { get; private set; }
    public string? AudioDumpPath { get; private set; }

    /// <summary>The fair bot's seed when it plays (headless only).</summary>
    public int? BotSeed { get; private set; }

    public bool BotCover { get; private set; } = true;

    public const string HelpText = """
        Usage: splashdown [options]

          --help                 show this help and exit
          --version              show the game's version and commit and exit
          --data-dir DIR         keep the save file, preferences and log in DIR
                                 (default: SPLASHDOWN_DATA_DIR, else the user's data folder)
          --headless             run without a window
          --frames N             run N frames, then exit (with --screenshot: save the last one)
          --scene NAME           start in scene NAME instead of SplashScreen
                                 (also the showcases AvatarStudio and CharacterDemo)
          --level N              play level N and skip the tutorial for this run only
                                 (development aid, on a throwaway copy of the data folder: nothing
                                 is saved; use with --scene GamePlay)
          --width W, --height H  window size in pixels (default 1280x720)
          --fullscreen           start fullscreen (F11 toggles)
          --platform NAME        desktop (default) or android (phone-like window, touch by mouse)
          --screenshot PATH      save the last drawn frame as PNG at PATH and exit
          --audio-dump PATH      also write the game's sound mix to PATH as a WAV file
                                 (44.1 kHz, 16-bit mono), with or without a sound card
          --autopilot            test aid: in the gameplay scene the player is put on each
                                 objective and the nearest enemy goes down every second
          --record PATH          record the gameplay scene from its start into PATH (the latest
                                 level played; F9 in the window saves one at any time)
          --replay PATH          play a recording back, headless (--headless) or in the window;
                                 stops at the first difference from the recorded run
          --bot SEED             test aid, with --headless: a fair bot plays the gameplay scene through
                                 the player's inputs (human reaction time and aim error, seeded)
          --bot-no-cover         the bot never takes cover
          --test-crash N         test aid: an error escapes frame N of the gameplay scene, so the
                                 crash report (crashes/ in the data folder) and its replay can be checked
          --check-content        load every scene and template, list every error, exit non-zero on any

        Keys (defaults; Settings > Controls rebinds them, the help panel lists them):
          move WASD, look mouse, fire left button, aim right button, sprint Left Shift,
          crouch C, cover Space, reload R, weapons 1-6 and Q / E; gamepad: sticks, RT, LT,
          L3, B, A, X, LB / RB. Escape or Start pauses a level and goes back on the menus;
          Left Alt frees the cursor, F3 frame stats, F11 fullscreen, F12 screenshot.
        """;

    public static bool TryParse(string[] args, out LaunchOptions options, out string? error)
    {
        options = new LaunchOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--help" or "-h":
                    options.ShowHelp = true;
                    break;
                case "--version":
                    options.ShowVersion = true;
                    break;
                case "--test-crash":
                    if (!TryPositive(Next(), out var crashFrame)) return Fail("--test-crash needs a positive whole number (the frame)", out error);
                    options.TestCrashFrame = crashFrame;
                    break;
                case "--headless":
                    options.Headless = true;
                    break;
                case "--fullscreen":
                    options.Fullscreen = true;
                    break;
                case "--bot":
                    if (!TryPositive(Next(), out var seed)) return Fail("--bot needs a positive whole number (the seed)", out error);
                    options.BotSeed = seed;
                    break;
                case "--bot-no-cover":
                    options.BotCover = false;
                    break;
                case "--autopilot":
                    options.Autopilot = true;
                    break;
                case "--check-content":
                    options.CheckContent = true;
                    break;
                case "--data-dir":
                    options.DataDir = Next();
                    if (string.IsNullOrWhiteSpace(options.DataDir)) return Fail("--data-dir needs a folder", out error);
                    break;
                case "--record":
                    options.RecordPath = Next();
                    if (string.IsNullOrWhiteSpace(options.RecordPath)) return Fail("--record needs a file path", out error);
                    break;
                case "--replay":
                    options.ReplayPath = Next();
                    if (string.IsNullOrWhiteSpace(options.ReplayPath)) return Fail("--replay needs a file path", out error);
                    break;
                case "--scene":
                    options.Scene = Next();
                    if (string.IsNullOrWhiteSpace(options.Scene)) return Fail("--scene needs a name", out error);
                    break;
                case "--screenshot":
                    options.ScreenshotPath = Next();
                    if (string.IsNullOrWhiteSpace(options.ScreenshotPath)) return Fail("--screenshot needs a file path", out error);
                    break;
                case "--audio-dump":
                    options.AudioDumpPath = Next();
                    if (string.IsNullOrWhiteSpace(options.AudioDumpPath)) return Fail("--audio-dump needs a file path", out error);
                    break;
                case "--frames":
                    if (!TryPositive(Next(), out var frames)) return Fail("--frames needs a positive whole number", out error);
                    options.Frames = frames;
                    break;
                case "--level":
                    if (!TryPositive(Next(), out var level)) return Fail("--level needs a positive whole number", out error);
                    options.Level = level;
                    break;
                case "--width":
                    if (!TryPositive(Next(), out var w)) return Fail("--width needs a positive whole number", out error);
                    options.Width = w;
                    break;
                case "--height":
                    if (!TryPositive(Next(), out var h)) return Fail("--height needs a positive whole number", out error);
                    options.Height = h;
                    break;
                case "--platform":
                    switch (Next()?.ToLowerInvariant())
                    {
                        case "android": options.Platform = RuntimePlatform.Android; break;
                        case "desktop": options.Platform = RuntimePlatform.Desktop; break;
                        default: return Fail("--platform takes desktop or android", out error);
                    }
                    break;
                default:
                    return Fail($"unknown option '{a}'", out error);
            }
        }
        if (options.RecordPath != null && options.ReplayPath != null) return Fail("--record and --replay cannot be used together", out error);
        return true;
    }

    static bool TryPositive(string? s, out int value) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value > 0 && value <= 1_000_000;

    static bool Fail(string message, out string? error)
    {
        error = message;
        return false;
    }
}
