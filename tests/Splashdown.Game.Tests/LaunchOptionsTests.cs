// The command line: read from the one option table, so the help lists every option the parser takes and the
// README names every one of them and every showcase; bad values and unknown options are refused by name.
using Xunit;

namespace Splashdown.Game.Tests;

/// <summary>
/// Hands argument arrays straight to LaunchOptions.TryParse and checks either the parsed values or
/// the exact refusal text, so no game is started. The last two tests walk LaunchOptions.Table and
/// LaunchOptions.Showcases rather than a list of their own, so a new entry that the help or the
/// README leaves out fails here with no edit to the tests. Refusals are compared whole: rewording
/// one in the parser means rewording its case.
/// </summary>
public sealed class LaunchOptionsTests
{
    [Fact]
    public void Good_command_lines_set_what_they_say()
    {
        // The parser's own error doubles as the assertion message, so a failure here says which
        // argument was refused.
        Assert.True(LaunchOptions.TryParse(
            ["--headless", "--frames", "30", "--scene", "GamePlay", "--level", "2", "--bot", "7", "--bot-no-cover", "--platform", "Android", "--width", "800", "--height", "600"],
            out var o, out var error), error);
        Assert.True(o.Headless);
        Assert.Equal((30, "GamePlay", 2, 7), (o.Frames, o.Scene, o.Level, o.BotSeed));
        Assert.False(o.BotCover);
        // Given as "Android" although the refusal text spells it "android": the capital must not
        // matter.
        Assert.Equal(Engine.Platform.RuntimePlatform.Android, o.Platform);
        Assert.Equal((800, 600), (o.Width, o.Height));
        Assert.True(LaunchOptions.TryParse(["-h"], out var help, out _));
        Assert.True(help.ShowHelp);
    }

    [Theory]
    [InlineData(new[] { "--frames" }, "--frames needs a positive whole number")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a positive whole number")]
    [InlineData(new[] { "--frames", "-3" }, "--frames needs a positive whole number")]
    [InlineData(new[] { "--bot", "x" }, "--bot needs a positive whole number (the seed)")]
    [InlineData(new[] { "--data-dir", " " }, "--data-dir needs a folder")]
    [InlineData(new[] { "--platform", "ios" }, "--platform takes desktop or android")]
    [InlineData(new[] { "--fly" }, "unknown option '--fly'")]
    [InlineData(new[] { "--record", "a", "--replay", "b" }, "--record and --replay cannot be used together")]
    public void Bad_command_lines_are_refused_naming_the_option(string[] args, string expected)
    {
        Assert.False(LaunchOptions.TryParse(args, out _, out var error));
        Assert.Equal(expected, error);
    }

    [Fact]
    public void The_help_lists_every_option_of_the_table_and_every_showcase()
    {
        // The space after each entry ends the match, so a name that merely begins a longer
        // option's name is not taken for it.
        foreach (var o in LaunchOptions.Table)
            Assert.Contains("  " + o.Name + (o.Value != null ? " " + o.Value : "") + " ", LaunchOptions.HelpText);
        foreach (var s in LaunchOptions.Showcases) Assert.Contains(s, LaunchOptions.HelpText);
    }

    [Fact]
    public void The_readme_names_every_option_and_every_showcase()
    {
        // The README is read from the folder that holds the content folder, so this test needs the
        // repository on disk.
        var readme = File.ReadAllText(Path.Combine(Directory.GetParent(Gameplay.ScriptedPlay.RepoContent())!.FullName, "README.md"));
        var missing = LaunchOptions.Table.Select(o => o.Name).Concat(LaunchOptions.Showcases.Select(s => $"`{s}`"))
            .Where(name => !readme.Contains(name, StringComparison.Ordinal));
        Assert.Empty(missing);
    }
}
