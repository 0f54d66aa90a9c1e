// The player's settings and key bindings over the preference store: bad stored values fall back to their
// defaults with one warning naming the key and leave the good ones alone; rebinding refuses conflicts.
using Splashdown.Engine.Input;
using Splashdown.Engine.Platform;
using Xunit;

namespace Splashdown.Engine.Tests.Platform;

public sealed class UserSettingsTests : DataFolderTest
{
    /// <summary>
    /// The reset has to follow the write: values the store had already loaded would otherwise hide
    /// the new file.
    /// </summary>
    void WriteFile(string json)
    {
        File.WriteAllText(Path.Combine(folder, PreferenceStore.FileName), json);
        PreferenceStore.ResetForTests(); // a new process reads it
    }

    /// <summary>
    /// Counts only the warnings that contain the given text, so a test can tell which key was
    /// complained about.
    /// </summary>
    static int Warnings(string text) => Log.Captured.Count(l => l.Level == LogLevel.Warning && l.Text.Contains(text, StringComparison.Ordinal));

    // Each file has one bad value next to a good one: the bad one reads as its default with one warning
    // naming it, the good one is kept.
    public static TheoryData<string, string, int> BadValues => new()
    {
        { """{"Ints": {"MusicVolume": 500, "EffectsVolume": 40}}""", "MusicVolume", 70 },
        { """{"Ints": {"MusicVolume": -1, "EffectsVolume": 40}}""", "MusicVolume", 70 },
        { """{"Strings": {"MusicVolume": "loud"}, "Ints": {"EffectsVolume": 40}}""", "MusicVolume", 70 },
        { """{"Ints": {"MusicVolume": "loud", "EffectsVolume": 40}}""", "MusicVolume", 70 },
        { """{"Ints": {"MusicVolume": 1.5, "EffectsVolume": 40}}""", "MusicVolume", 70 },
        { """{"Ints": {"UIScale": 80, "EffectsVolume": 40}}""", "UIScale", 100 },
        { """{"Ints": {"FrameCap": 59, "EffectsVolume": 40}}""", "FrameCap", 0 },
        { """{"Ints": {"InvertY": 2, "EffectsVolume": 40}}""", "InvertY", 0 },
        { """{"Strings": {"CameraShake": "yes"}, "Ints": {"EffectsVolume": 40}}""", "CameraShake", 1 },
    };

    /// <summary>
    /// The cases cover numbers a setting does not take, a string stored for a number, and a member
    /// the store itself cannot read. For example, a MusicVolume of 500 reads as 70 and a FrameCap
    /// of 59 as 0, while the EffectsVolume of 40 beside them stays.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_stored_value_falls_back_to_its_default_with_one_warning_and_keeps_the_rest(string file, string key, int expected)
    {
        WriteFile(file);
        // The stored key is also the name of the enum member, so one string serves for the file,
        // the lookup and the warning.
        var setting = Enum.Parse<UserSetting>(key);
        Assert.Equal(expected, UserSettings.Get(setting));
        Assert.Equal(expected, UserSettings.Get(setting)); // read again: no second warning
        Assert.Equal(40, UserSettings.Get(UserSetting.EffectsVolume));
        Assert.Equal(1, Warnings(key));
        // Counting the warnings of every key as well shows that the good neighbour caused none.
        Assert.Equal(1, Log.Captured.Count(l => l.Level == LogLevel.Warning));
    }

    /// <summary>
    /// Three ways for the whole file to be lost: text that is not JSON, JSON that stops in the
    /// middle of a number, and an empty file. The 3 in the cut one must not be taken for a volume.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"Ints\": {\"MusicVolume\": 3")]
    [InlineData("")]
    public void An_unreadable_or_truncated_file_gives_every_default(string file)
    {
        WriteFile(file);
        Assert.Equal(70, UserSettings.Get(UserSetting.MusicVolume));
        Assert.Equal(100, UserSettings.Get(UserSetting.UIScale));
        Assert.Equal(Key.C, InputBindings.KeyFor(InputAction.Crouch));
        Assert.True(UserSettings.Set(UserSetting.MusicVolume, 20)); // and the store works on
        Assert.Equal(20, UserSettings.Get(UserSetting.MusicVolume));
    }

    [Fact]
    public void Settings_survive_a_new_process_and_values_a_setting_does_not_take_are_refused()
    {
        Assert.True(UserSettings.Set(UserSetting.MusicVolume, 25));
        Assert.True(UserSettings.Set(UserSetting.FrameCap, 60));
        Assert.True(UserSettings.Set(UserSetting.InvertY, true));
        // 60 is a choice of FrameCap but 61 is not, and 101 is more than EffectsVolume takes. A
        // refused value must not replace the stored one, so after the restart FrameCap is still 60
        // and EffectsVolume its default of 100.
        Assert.False(UserSettings.Set(UserSetting.FrameCap, 61));
        Assert.False(UserSettings.Set(UserSetting.EffectsVolume, 101));
        PreferenceStore.ResetForTests();
        Assert.Equal(25, UserSettings.Get(UserSetting.MusicVolume));
        Assert.Equal(60, UserSettings.Get(UserSetting.FrameCap));
        Assert.True(UserSettings.IsOn(UserSetting.InvertY));
        Assert.Equal(100, UserSettings.Get(UserSetting.EffectsVolume));
        // NextChoice starts from the current value, so this depends on the stored 60: the choice
        // after it is 120.
        Assert.Equal(120, UserSettings.NextChoice(UserSetting.FrameCap));
    }

    // A stored binding the game cannot use is refused with a warning and the action keeps its default.
    public static TheoryData<string, string, InputAction, Key> BadBindings => new()
    {
        { "Key.Crouch", "Banana", InputAction.Crouch, Key.C },
        { "Key.Crouch", "42", InputAction.Crouch, Key.C },
        { "Key.Crouch", "Escape", InputAction.Crouch, Key.C },
        { "Key.Crouch", "F11", InputAction.Crouch, Key.C },
        { "Key.Reload", "C", InputAction.Reload, Key.R }, // Crouch has C
    };

    /// <summary>
    /// "42" is a case of its own because enum parsing accepts plain numbers, so a parse alone would
    /// let it through. Escape and F11 are real keys but not open to binding, and C is refused for
    /// Reload because Crouch has it by default.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadBindings))]
    public void A_stored_binding_to_no_key_a_kept_key_or_a_taken_key_is_refused(string pref, string value, InputAction action, Key kept)
    {
        // With three dollar signs only triple braces insert a value, so the single braces stay as
        // JSON. The valid Sprint binding shows that one bad entry does not spoil the next.
        WriteFile($$$"""{"Strings": {"{{{pref}}}": "{{{value}}}", "Key.Sprint": "V"}}""");
        Assert.Equal(kept, InputBindings.KeyFor(action));
        Assert.Equal(Key.V, InputBindings.KeyFor(InputAction.Sprint));
        // The quotes belong to the search text, so the warning has to name the complete key.
        Assert.Equal(1, Warnings($"\"{pref}\""));
    }

    [Fact]
    public void Rebinding_takes_the_new_key_refuses_conflicts_and_reserved_keys_and_resets_to_defaults()
    {
        var input = new InputState();
        Assert.Equal(BindResult.Bound, InputBindings.TryBindKey(InputAction.Crouch, Key.V, out _));
        // On a conflict the out value names the action that holds the key, and the binding asked
        // for is not made: Reload is still on R further down.
        Assert.Equal(BindResult.Conflict, InputBindings.TryBindKey(InputAction.Reload, Key.V, out var holder));
        Assert.Equal(InputAction.Crouch, holder);
        Assert.Equal(BindResult.Reserved, InputBindings.TryBindKey(InputAction.Reload, Key.Escape, out _));
        Assert.Equal(BindResult.Unknown, InputBindings.TryBindKey(InputAction.Reload, "Banana", out _));
        Assert.Equal(BindResult.Conflict, InputBindings.TryBindPad(InputAction.Reload, GamepadButton.South, out holder));
        Assert.Equal(InputAction.Cover, holder);
        Assert.Equal(Key.R, InputBindings.KeyFor(InputAction.Reload));
        // Three of the four refusals for Reload concern its key: the taken V, the reserved Escape
        // and the unknown Banana. The refused pad button is not logged under "Key.Reload".
        Assert.Equal(3, Log.Captured.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("\"Key.Reload\"", StringComparison.Ordinal)));

        input.BeginFrame();
        input.SetKey(Key.V, true);
        Assert.True(InputBindings.Pressed(input, InputAction.Crouch));
        // C was freed when Crouch moved to V, and the refused attempts left Reload on R, so
        // pressing C must not count as Reload.
        input.SetKey(Key.C, true);
        Assert.False(InputBindings.Pressed(input, InputAction.Reload));

        // Moving the axis follows the movement keys too.
        Assert.Equal(BindResult.Bound, InputBindings.TryBindKey(InputAction.MoveRight, Key.L, out _));
        input.SetKey(Key.L, true);
        Assert.Equal(1f, input.Axis("Horizontal"));

        PreferenceStore.ResetForTests(); // a new process
        Assert.Equal(Key.V, InputBindings.KeyFor(InputAction.Crouch));
        Assert.Equal(Key.L, InputBindings.KeyFor(InputAction.MoveRight));
        // The second restart shows that the reset reached the stored bindings too, not only those
        // in memory.
        InputBindings.ResetToDefaults();
        PreferenceStore.ResetForTests();
        Assert.Equal(Key.C, InputBindings.KeyFor(InputAction.Crouch));
        Assert.Equal(Key.D, InputBindings.KeyFor(InputAction.MoveRight));
    }

    /// <summary>
    /// The order matters: Reload has to leave R before Crouch can take it, or the second call would
    /// be a conflict.
    /// </summary>
    [Fact]
    public void A_freed_key_can_go_to_another_action_and_both_choices_load_again()
    {
        Assert.Equal(BindResult.Bound, InputBindings.TryBindKey(InputAction.Reload, Key.T, out _));
        Assert.Equal(BindResult.Bound, InputBindings.TryBindKey(InputAction.Crouch, Key.R, out _));
        // On loading, Crouch's stored R must be weighed against Reload's stored T and not its
        // default R. Otherwise a valid pair would be refused with a warning.
        PreferenceStore.ResetForTests();
        Assert.Equal(Key.T, InputBindings.KeyFor(InputAction.Reload));
        Assert.Equal(Key.R, InputBindings.KeyFor(InputAction.Crouch));
        Assert.DoesNotContain(Log.Captured, l => l.Level == LogLevel.Warning);
    }

    // Two actions stored on one key: one goes back to its default, chosen so that neither ends without a key,
    // and the warning names the one that moved and the key it has now.
    public static TheoryData<string, string, string, string> Clashes => new()
    {
        // stored bindings, then every action's key afterwards for the actions involved, then the warning's binding and its fallback
        { """{"Key.MoveForward": "S", "Key.MoveBack": "S"}""", "MoveForward=W MoveBack=S", "Key.MoveForward", "W" },
        { """{"Key.MoveForward": "S"}""", "MoveForward=W MoveBack=S", "Key.MoveForward", "W" },
        { """{"Key.Crouch": "R", "Key.Reload": "R"}""", "Crouch=C Reload=R", "Key.Crouch", "C" },
        { """{"Key.Sprint": "W", "Key.MoveForward": "LeftShift", "Key.Crouch": "W"}""", "Sprint=W MoveForward=LeftShift Crouch=C", "Key.Crouch", "C" },
        { """{"Pad.Sprint": "South", "Pad.Cover": "South"}""", "Pad.Sprint=LeftStick Pad.Cover=South", "Pad.Sprint", "L3" },
        { """{"Pad.Reload": "South"}""", "Pad.Reload=West Pad.Cover=South", "Pad.Reload", "X" },
    };

    [Theory]
    [MemberData(nameof(Clashes))]
    public void Two_actions_stored_on_one_key_both_keep_a_working_key_and_the_warning_says_which(string stored, string after, string moved, string fallback)
    {
        WriteFile($$"""{"Strings": {{stored}}}""");
        foreach (var pair in after.Split(' '))
        {
            var (name, value) = (pair[..pair.IndexOf('=')], pair[(pair.IndexOf('=') + 1)..]);
            if (name.StartsWith("Pad.", StringComparison.Ordinal))
                Assert.Equal(Enum.Parse<GamepadButton>(value), InputBindings.PadFor(Enum.Parse<InputAction>(name[4..])));
            else Assert.Equal(Enum.Parse<Key>(value), InputBindings.KeyFor(Enum.Parse<InputAction>(name)));
        }
        // Nothing shares a key or a button afterwards, and every action that had one by default still has one.
        var keys = InputBindings.Actions.Select(InputBindings.KeyFor).Where(k => k != Key.None).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
        Assert.Equal(10, keys.Count);
        var pads = InputBindings.Actions.Select(InputBindings.PadFor).Where(p => p != null).ToList();
        Assert.Equal(pads.Count, pads.Distinct().Count());
        Assert.Equal(8, pads.Count);
        var warning = Assert.Single(Log.Captured, l => l.Level == LogLevel.Warning);
        Assert.StartsWith($"Binding \"{moved}\" to ", warning.Text, StringComparison.Ordinal);
        Assert.EndsWith("goes back to its default, " + fallback, warning.Text, StringComparison.Ordinal);
    }

    // Three bad values beside good ones: a warning for each naming its key, each once however often it is read,
    // and no word of the file being ignored, since the rest of it was kept.
    [Fact]
    public void Each_bad_preference_value_is_its_own_warning_naming_its_key_once_a_run()
    {
        WriteFile("""
            {"Strings": {"MusicVolume": "loud", "Key.Jump": "J", "Key.Crouch": "V", "Tutorial": 3},
             "Ints": {"EffectsVolume": 40, "UIScale": 999, "Key.Reload": 5, "FrameCap": 1.5},
             "Extra": 1}
            """);
        for (int read = 0; read < 3; read++)
        {
            Assert.Equal(70, UserSettings.Get(UserSetting.MusicVolume));
            Assert.Equal(40, UserSettings.Get(UserSetting.EffectsVolume));
            Assert.Equal(100, UserSettings.Get(UserSetting.UIScale));
            Assert.Equal(Key.V, InputBindings.KeyFor(InputAction.Crouch));
            Assert.Equal(Key.R, InputBindings.KeyFor(InputAction.Reload));
            PreferenceStore.ResetForTests(keepWarnings: true); // the store read again in the same run
        }
        string[] named = ["\"MusicVolume\"", "\"Key.Jump\"", "\"Strings.Tutorial\"", "\"UIScale\"", "\"Key.Reload\"", "\"Ints.FrameCap\"", "\"Extra\""];
        foreach (var key in named) Assert.Equal(1, Warnings(key));
        Assert.Equal(named.Length, Log.Captured.Count(l => l.Level == LogLevel.Warning));
        Assert.DoesNotContain(Log.Captured, l => l.Text.Contains("unreadable and was ignored", StringComparison.Ordinal));
    }
}
