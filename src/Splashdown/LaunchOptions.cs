// The command-line options of the game, written once as a table: the parser reads it and the help is made
// from it, so the two cannot drift (a test holds the README to the same table). Unknown options are an
// error, never ignored.
using System.Globalization;
using System.Text;
using Splashdown.Engine.Platform;

namespace Splashdown;

/// <summary>
/// Holds one run's settings, filled by TryParse and then only read by GameLauncher. The setters are
/// private, which works because the lambdas in Table are written inside this class. Nullable
/// settings stay null when the option was not given, so the launcher can tell "not asked for" from
/// a chosen value.
/// </summary>
public sealed class LaunchOptions
{
    public string? DataDir { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// From 1 to 1,000,000 when given. Null makes a headless run last 2 frames, just enough to swap
    /// the first scene in and start it.
    /// </summary>
    public int? Frames { get; private set; }
    /// <summary>
    /// Null means SplashScreen in the window but BootScene.Name in a headless run, so the default
    /// is chosen in GameLauncher and not here.
    /// </summary>
    public string? Scene { get; private set; }
    /// <summary>
    /// The defaults 1280 and 720 are also written out in the help texts of --width and --height;
    /// change both together.
    /// </summary>
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public bool Fullscreen { get; private set; }
    public RuntimePlatform Platform { get; private set; } = RuntimePlatform.Desktop;
    public string? ScreenshotPath { get; private set; }
    /// <summary>
    /// Acted on before the data folder is configured, locked or logged to, so a content check ends
    /// without reaching any of those steps.
    /// </summary>
    public bool CheckContent { get; private set; }
    /// <summary>
    /// Looked at only after the whole command line has parsed: "--help --bogus" reports the unknown
    /// option and exits with 2 instead of showing the help.
    /// </summary>
    public bool ShowHelp { get; private set; }
    public bool ShowVersion { get; private set; }

    /// <summary>Test aid: the frame of the gameplay scene out of which an error is thrown (a crash report's check).</summary>
    public int? TestCrashFrame { get; private set; }
    /// <summary>
    /// A value here also changes how the data folder is used: the launcher takes no folder lock,
    /// does not rotate the log and plays on a throwaway copy.
    /// </summary>
    public int? Level { get; private set; }
    public bool Autopilot { get; private set; }
    /// <summary>
    /// Null does not mean that nothing is recorded: a run in the window, or one with a test crash
    /// frame, starts a recorder without a path.
    /// </summary>
    public string? RecordPath { get; private set; }
    /// <summary>
    /// Like Level, a replay takes no folder lock and leaves the log unrotated. It also leaves an
    /// unseen crash report unread for the next normal start.
    /// </summary>
    public string? ReplayPath { get; private set; }
    public string? AudioDumpPath { get; private set; }

    /// <summary>The fair bot's seed when it plays (headless or in the window).</summary>
    public int? BotSeed { get; private set; }

    /// <summary>
    /// On unless --bot-no-cover clears it. A headless run reads it only when BotSeed is set.
    /// </summary>
    public bool BotCover { get; private set; } = true;

    /// <summary>Shadows, fog and surface patterns for this run; null follows the stored setting.</summary>
    public bool? Detail { get; private set; }

    /// <summary>The scenes made in code that --scene also starts (the showcases).</summary>
    public static readonly string[] Showcases =
    [
        Game.Showcase.Showroom.SceneName, Game.Showcase.RigShowcase.SceneName, ShooterKit.Sandbox.KitSandbox.SceneName,
        Game.Showcase.AvatarStudio.SceneName, Game.Showcase.CharacterDemo.SceneName,
    ];

    /// <summary>One option: its name (and other spellings), the value it takes, its help lines, and what it sets.
    /// <paramref name="Apply"/> gets the value (null for a flag) and returns an error, or null when it took it.</summary>
    public sealed record Option(string Name, string? Value, string Help, Func<LaunchOptions, string?, string?> Apply, params string[] Aliases);

    /// <summary>
    /// Must stay below Showcases and above HelpText: static initializers run in textual order, the
    /// --scene help joins Showcases, and BuildHelp walks this table. The help lists the options in
    /// the order they have here. A new option needs only a row and a property, as long as its Apply
    /// returns null on success.
    /// </summary>
    public static readonly Option[] Table =
    [
        new("--help", null, "show this help and exit", (o, _) => Set(() => o.ShowHelp = true), "-h"),
        new("--version", null, "show the game's version and commit and exit", (o, _) => Set(() => o.ShowVersion = true)),
        new("--data-dir", "DIR", "keep the save file, preferences and log in DIR\n(default: SPLASHDOWN_DATA_DIR, else the user's data folder)",
            (o, v) => Text(v, "--data-dir needs a folder", t => o.DataDir = t)),
        new("--headless", null, "run without a window", (o, _) => Set(() => o.Headless = true)),
        new("--frames", "N", "run N frames, then exit (with --screenshot: save the last one)",
            (o, v) => Whole(v, "--frames", n => o.Frames = n)),
        new("--scene", "NAME", "start in scene NAME instead of SplashScreen\n(also the showcases " + string.Join(", ", Showcases) + ")",
            (o, v) => Text(v, "--scene needs a name", t => o.Scene = t)),
        new("--level", "N", "play level N and skip the tutorial for this run only\n(development aid, on a throwaway copy of the data folder: nothing\nis saved; use with --scene GamePlay)",
            (o, v) => Whole(v, "--level", n => o.Level = n)),
        new("--width", "W", "window width in pixels (default 1280)", (o, v) => Whole(v, "--width", n => o.Width = n)),
        new("--height", "H", "window height in pixels (default 720)", (o, v) => Whole(v, "--height", n => o.Height = n)),
        new("--fullscreen", null, "start fullscreen (F11 toggles)", (o, _) => Set(() => o.Fullscreen = true)),
        new("--platform", "NAME", "desktop (default) or android (phone-like window, touch by mouse)", (o, v) => v?.ToLowerInvariant() switch
        {
            "android" => Set(() => o.Platform = RuntimePlatform.Android),
            "desktop" => Set(() => o.Platform = RuntimePlatform.Desktop),
            _ => "--platform takes desktop or android",
        }),
        new("--detail", "on|off", "the sun's shadows, fog and surface patterns on or off for this run\n(default: the setting Shadows and fog)", (o, v) => v?.ToLowerInvariant() switch
        {
            "on" => Set(() => o.Detail = true),
            "off" => Set(() => o.Detail = false),
            _ => "--detail takes on or off",
        }),
        new("--screenshot", "PATH", "save the last drawn frame as PNG at PATH and exit",
            (o, v) => Text(v, "--screenshot needs a file path", t => o.ScreenshotPath = t)),
        new("--audio-dump", "PATH", "also write the game's sound mix to PATH as a WAV file\n(44.1 kHz, 16-bit stereo), with or without a sound card",
            (o, v) => Text(v, "--audio-dump needs a file path", t => o.AudioDumpPath = t)),
        new("--autopilot", null, "test aid: in the gameplay scene the player is put on each\nobjective and the nearest enemy goes down every second",
            (o, _) => Set(() => o.Autopilot = true)),
        new("--record", "PATH", "record the gameplay scene from its start into PATH (the latest\nlevel played; F9 in the window saves one at any time)",
            (o, v) => Text(v, "--record needs a file path", t => o.RecordPath = t)),
        new("--replay", "PATH", "play a recording back, headless (--headless) or in the window;\nstops at the first difference from the recorded run",
            (o, v) => Text(v, "--replay needs a file path", t => o.ReplayPath = t)),
        new("--bot", "SEED", "a fair bot plays the gameplay scene through the player's inputs\n(human reaction time and aim error, seeded), headless or in the window",
            (o, v) => TryPositive(v, out int seed) ? Set(() => o.BotSeed = seed) : "--bot needs a positive whole number (the seed)"),
        new("--bot-no-cover", null, "the bot never takes cover", (o, _) => Set(() => o.BotCover = false)),
        new("--test-crash", "N", "test aid: an error escapes frame N of the gameplay scene, so the\ncrash report (crashes/ in the data folder) and its replay can be checked",
            (o, v) => TryPositive(v, out int frame) ? Set(() => o.TestCrashFrame = frame) : "--test-crash needs a positive whole number (the frame)"),
        new("--check-content", null, "load every scene and template, list every error, exit non-zero on any",
            (o, _) => Set(() => o.CheckContent = true)),
    ];

    /// <summary>
    /// Starts with an empty line, which separates the keys from the last option in the help.
    /// </summary>
    const string Keys = """

        Keys (defaults; Settings > Controls rebinds them, the help panel lists them):
          move WASD, look mouse, fire left button, aim right button, sprint Left Shift,
          crouch C, cover Space, reload R, weapons 1-6 and Q / E; gamepad: sticks, RT, LT,
          L3, B, A, X, LB / RB. Escape or Start pauses a level and goes back on the menus;
          Left Alt frees the cursor, F3 frame stats, F11 fullscreen, F12 screenshot.
        """;

    /// <summary>The --help text, made from <see cref="Table"/>.</summary>
    public static string HelpText { get; } = BuildHelp();

    /// <summary>
    /// Aliases are not printed, so -h works without being listed.
    /// </summary>
    static string BuildHelp()
    {
        // Counted from 1, so the padding is column - 1 = 25 characters.
        const int column = 26; // where the help texts start
        var sb = new StringBuilder("Usage: splashdown [options]\n\n");
        foreach (var o in Table)
        {
            var head = "  " + o.Name + (o.Value != null ? " " + o.Value : "");
            var lines = o.Help.Split('\n');
            // "  --data-dir DIR" is 16 characters and is padded to 25, with its help on the same
            // line. A head of 25 or more would leave no gap, so its help starts on the next line,
            // indented by 25 spaces.
            sb.Append(head.PadRight(column - 1)).Append(head.Length < column - 1 ? "" : "\n" + new string(' ', column - 1)).Append(lines[0]).Append('\n');
            for (int i = 1; i < lines.Length; i++) sb.Append(new string(' ', column - 1)).Append(lines[i]).Append('\n');
        }
        return sb.Append(Keys).ToString();
    }

    /// <summary>
    /// Stops at the first error and returns false with the message in error; options is then only
    /// partly filled and should not be used. An empty command line succeeds with the defaults. When
    /// an option is repeated, the last value wins.
    /// </summary>
    public static bool TryParse(string[] args, out LaunchOptions options, out string? error)
    {
        options = new LaunchOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Names must match exactly, including case, and a value is a separate argument:
            // "--frames=5" is an unknown option, "--frames 5" is not.
            var option = Array.Find(Table, o => o.Name == a || Array.IndexOf(o.Aliases, a) >= 0);
            if (option == null) return Fail($"unknown option '{a}'", out error);
            string? value = null;
            // Taking the value moves i past it, so it is not read as an option next. When the
            // option is the last argument, value stays null and Apply turns that into its "needs"
            // message.
            if (option.Value != null && i + 1 < args.Length) value = args[++i];
            error = option.Apply(options, value);
            if (error != null) return false;
        }
        // Checked after the loop so that the order of the two options does not matter.
        if (options.RecordPath != null && options.ReplayPath != null) return Fail("--record and --replay cannot be used together", out error);
        return true;
    }

    /// <summary>
    /// Lets an assignment serve as an Apply result, where null means accepted.
    /// </summary>
    static string? Set(Action set)
    {
        set();
        return null;
    }

    /// <summary>
    /// Refuses a missing or blank value; anything else is stored as typed, without trimming.
    /// </summary>
    static string? Text(string? value, string error, Action<string> set)
    {
        if (string.IsNullOrWhiteSpace(value)) return error;
        set(value);
        return null;
    }

    /// <summary>
    /// The name is used only to build the message, so it should match the option's name in Table.
    /// </summary>
    static string? Whole(string? value, string name, Action<int> set)
    {
        if (!TryPositive(value, out int n)) return name + " needs a positive whole number";
        set(n);
        return null;
    }

    /// <summary>
    /// NumberStyles.None allows digits only, so "+5", "-5", " 5" and "1,000" fail, as do null and
    /// numbers too large for an int. Of the rest, 1 to 1,000,000 pass. After a false result value
    /// may still hold the refused number, as with 1000001, so callers use it only on true.
    /// </summary>
    static bool TryPositive(string? s, out int value) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value > 0 && value <= 1_000_000;

    /// <summary>
    /// Returns false every time, so TryParse can set the message and leave in one statement.
    /// </summary>
    static bool Fail(string message, out string? error)
    {
        error = message;
        return false;
    }
}
