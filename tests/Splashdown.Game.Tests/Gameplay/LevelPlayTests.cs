// Play inside a level: the opening ride once after player selection, pause freezing every clock, the
// health marks, kill counting, the tutorial's end and the in-level settings.
using Splashdown.Engine.Audio;
using Splashdown.Engine.Core;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Time;
using Splashdown.Engine.UI;
using Splashdown.ShooterKit;
using Xunit;

namespace Splashdown.Game.Tests.Gameplay;

/// <summary>
/// Runs a level from its start up to its end and checks the parts a player meets on the way. Tests
/// that call Played go straight into the level, while those that only call StartProcess get the
/// tutorial first. Play loads the scene, after which Driver advances frames and the tests act
/// through the controller C or directly on scene objects. C finds the current controller, so a test
/// that expects a reload keeps the old one to compare. Many waits come in pairs just before and
/// just after a delay, so changing a delay in the game means moving both.
/// </summary>
public sealed class LevelPlayTests : GameplayTest
{
    [Fact]
    public void The_opening_plays_once_after_player_selection_and_retry_skips_it()
    {
        Played();
        // Arms the opening by hand, as player selection would. Loading the level uses it up by
        // writing "false", and that is why the retry below goes straight to Part2.
        PreferenceStore.SetString(Level.OpeningKey, "true");
        Play(2);
        Assert.True(Shown("/Level2/Part1"));
        Assert.False(Shown("/Level2/Part2"));
        Assert.False(Shown("/Level2/MiniMap"));
        Assert.False(Shown("/UI/Controls"));
        Assert.Equal("false", PreferenceStore.GetString(Level.OpeningKey));

        C.RetryLevel();
        // The retry reloads the scene, and the new objects are there to look up only after these
        // frames.
        Driver.RunFrames(2);
        Assert.False(Shown("/Level2/Part1"));
        Assert.True(Shown("/Level2/Part2"));
        Assert.True(Shown("/Level2/MiniMap"));
        Assert.True(Shown("/Level2/MainCamera"));
        Assert.False(Shown("/Level2/LevelCamera"));
        Assert.True(Shown("/Level2/Player"));
        // Without the ride the player has to be put on the level's start point, with its own
        // camera in place of the level camera.
        Assert.Equal(Get("/Level2/Start").Transform.Position, Get("/Level2/Player").Transform.Position);
        Assert.True(Shown("/UI/Controls"));
        Assert.True(Shown("/UI/Fade"));
        Assert.False(Shown("/Level1"));
    }

    [Fact]
    public void Pause_freezes_the_timer_and_every_timed_sequence()
    {
        Played();
        Play(1);
        Driver.RunSeconds(0.2f);
        // Completion starts just before the pause, so its sequence is under way, and has to
        // freeze, along with the timer and the blinking prompt.
        C.LevelComplete();
        C.PauseGame();
        Assert.Equal(1, Logged(AdRequest));
        Assert.True(Kelo_GameController.pause);
        Assert.True(AudioSettings.GlobalPause);
        Assert.True(Shown("/UI/PauseMenu"));
        Assert.False(Shown("/UI/Controls"));
        string shown = TextOf("/UI/TimerText");
        bool blink = Shown("/Blink");
        // Far longer than the 3 second completion delay and a whole blink cycle; anything on an
        // unfrozen clock would have moved on by now.
        Driver.RunSeconds(30);
        Assert.Equal(shown, TextOf("/UI/TimerText"));
        Assert.Equal(blink, Shown("/Blink"));
        Assert.False(Shown("/Cover"));
        Assert.False(Shown("/UI/LevelComplete"));

        C.ResumeGame();
        Assert.False(Shown("/UI/PauseMenu"));
        Assert.True(Shown("/UI/Controls"));
        // From here only unpaused time counts. The waits add up to 0.35, 0.85 and 3.05 seconds
        // after completion, and the panel comes at about 3, so the 30 paused seconds added
        // nothing.
        Driver.RunSeconds(0.35f);
        Assert.True(Shown("/Cover"));
        Assert.False(Shown("/ExtraCover"));
        Driver.RunSeconds(0.5f);
        Assert.True(Shown("/ExtraCover"));
        Driver.RunSeconds(2.2f);
        Assert.True(Shown("/UI/LevelComplete"));
    }

    [Fact]
    public void The_prompt_blinks_hidden_two_seconds_shown_one()
    {
        Played();
        Play(1);
        // The checks fall at 0.9, 1.1, 2.9, 3.1 and 4.1 seconds. They place the changes near 1
        // (hidden), 3 (shown) and 4 (hidden), which gives two seconds off and one on.
        Driver.RunSeconds(0.9f);
        Assert.True(Shown("/Blink"));
        Driver.RunSeconds(0.2f);
        Assert.False(Shown("/Blink"));
        Driver.RunSeconds(1.8f);
        Assert.False(Shown("/Blink"));
        Driver.RunSeconds(0.2f);
        Assert.True(Shown("/Blink"));
        Driver.RunSeconds(1f);
        Assert.False(Shown("/Blink"));
    }

    [Fact]
    public void Four_hits_on_three_marks_grey_them_from_the_last_and_the_fourth_changes_nothing()
    {
        Played();
        Play(1);
        var images = C.playerHealthImages;
        Assert.All(images, i => Assert.Same(Active, i.Sprite));
        var player = SceneObject.FindWithTag("Player")!;
        // Ten points keep the player alive through four hits; a death would start the failure
        // sequence in the middle of the count.
        player.GetComponent<CharacterHealth>()!.MaxHealth = 10;
        player.GetComponent<CharacterHealth>()!.Health = 10;
        var order = new List<int>();
        for (int hit = 0; hit < 4; hit++)
        {
            var bullet = new SceneObject("bullet", Driver.Scene);
            bullet.AddComponent<BuiltMover>().Hit(player);
            // Each index is noted only the first time its mark is seen grey, so the list holds the
            // order of greying and a fourth hit can add nothing.
            for (int i = 0; i < images.Length; i++)
                if (images[i].Sprite == Inactive && !order.Contains(i)) order.Add(i);
        }
        Assert.Equal([2, 1, 0], order);
        // Each hit takes one point, 10 - 4 = 6. The fourth still hurts, though no mark is left to
        // show it.
        Assert.Equal(6, player.GetComponent<CharacterHealth>()!.Health);
        Assert.Equal(4, Logged("hitplayer"));
    }

    [Fact]
    public void The_last_kill_disarms_the_player_and_completes_the_level_half_a_second_later()
    {
        Played();
        Play(1);
        var text = Get("/Level1/EnemiesLeft").GetComponent<Text>()!;
        Assert.Equal("3", text.Value);
        var player = SceneObject.FindWithTag("Player")!;
        var input = player.GetComponent<PlayerInput>()!;
        var shown = new List<string>();
        for (int e = 0; e < 3; e++)
        {
            // Set before each kill, so the player is still firing when the last enemy falls and
            // the disarming has something to switch off.
            input.FireInput = true;
            Get("/Level1/Part2/Enemy" + e).GetComponent<CharacterHealth>()!.Damage(5);
            // Read right after the damage, with no frame between: the count has to follow the kill
            // at once.
            shown.Add(text.Value);
        }
        Assert.Equal(["2", "1", "0"], shown);
        Assert.Equal(1, Logged("succes"));
        Assert.True(Kelo_GameController.success);
        Assert.False(input.Firing);
        // The kill only marks success. The controls go when the completion itself runs, half a
        // second later.
        Assert.True(Shown("/UI/Controls"));

        // Dying now fails nothing.
        player.GetComponent<CharacterHealth>()!.Damage(100);
        Assert.False(Kelo_GameController.failed);

        // 0.45 and 0.55 seconds bracket that delay; the victory animation, the sound and the
        // hidden controls all belong to the later moment.
        Driver.RunSeconds(0.45f);
        Assert.NotSame(Victory, player.GetComponent<Splashdown.Engine.Animation.Animator>()!.Controller);
        Driver.RunSeconds(0.1f);
        Assert.Same(Victory, player.GetComponent<Splashdown.Engine.Animation.Animator>()!.Controller);
        Assert.Equal(1, AudioLog.Count("success"));
        Assert.False(Shown("/UI/Controls"));
        // 3.65 seconds after the kill: half a second to the completion and about three more to the
        // panel.
        Driver.RunSeconds(3.1f);
        Assert.True(Shown("/UI/LevelComplete"));
        Assert.False(Shown("/UI/LevelFailed"));
    }

    [Fact]
    public void Kills_after_a_failure_or_past_the_total_only_count()
    {
        Played();
        Play(1);
        // Set by hand, without the failure sequence, to test the kill counting alone.
        Kelo_GameController.failed = true;
        var level = Get("/Level1/Script").GetComponent<Level>()!;
        // The third kill reaches zero, which would normally win, and the fourth goes on to -1: the
        // counter has no floor, and the failed flag blocks the success.
        for (int k = 0; k < 4; k++) level.KillUpdate();
        Assert.Equal("-1", TextOf("/Level1/EnemiesLeft"));
        Assert.Equal(0, Logged("succes"));
        Assert.False(Kelo_GameController.success);
    }

    [Fact]
    public void The_tutorial_plays_until_finished_and_ends_six_seconds_after_its_enemy_dies()
    {
        // Nothing has marked the tutorial as done, so asking for level 2 brings the tutorial
        // first, and level 2 stays hidden.
        StartProcess();
        Play(2);
        Assert.True(Shown("/UI/Fade"));
        Assert.False(Shown("/Level2"));
        // The stages are timed from the start of the scene: the tutorial at about 2 seconds, the
        // map panel by 4.2, and the settings panel with the controls by 13.2.
        Driver.RunSeconds(1.9f);
        Assert.False(Shown("/Tutorial"));
        Driver.RunSeconds(0.2f);
        Assert.True(Shown("/Tutorial"));
        Driver.RunSeconds(2.1f);
        Assert.True(Shown("/UI/MapPanel"));
        Driver.RunSeconds(9f);
        Assert.True(Shown("/UI/SettingPanel"));
        Assert.True(Shown("/UI/Controls"));

        // The death closes the kill panel at once; the end panel follows after 2 seconds, and the
        // tutorial is recorded as done after 6.
        Get("/Tutorial/Enemy").GetComponent<CharacterHealth>()!.Damage(1);
        Assert.False(Shown("/UI/EnemyKillPanel"));
        double died = GameTime.Elapsed;
        Assert.True(Driver.RunUntil(() => Shown("/UI/EndPanel"), 5));
        Assert.Equal(2, GameTime.Elapsed - died, 1);
        var oldController = C;
        Assert.True(Driver.RunUntil(() => PreferenceStore.GetString(Kelo_GameController.TutorialKey) == "false", 10));
        Assert.Equal(6, GameTime.Elapsed - died, 1);
        Assert.True(Shown("/UI/LoadingScreen"));

        // The scene is loaded again once the key reads "false". A different controller proves it,
        // and the level first asked for is now played.
        Driver.RunFrames(2);
        Assert.NotSame(oldController, C);
        Assert.False(Shown("/Tutorial"));
        Assert.True(Shown("/Level2"));
    }

    /// <summary>
    /// The first row leaves the key unwritten, as on a first run. "False" shows that the comparison
    /// is case-sensitive: only the exact lower-case word skips the tutorial.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("true")]
    [InlineData("False")]
    public void Anything_but_false_runs_the_tutorial(string value)
    {
        StartProcess();
        if (value != "") PreferenceStore.SetString(Kelo_GameController.TutorialKey, value);
        Play(1);
        Driver.RunSeconds(2.1f);
        Assert.True(Shown("/Tutorial"));
        Assert.False(Shown("/Level1"));
    }

    [Fact]
    public void The_sensitivity_is_saved_on_each_frame_it_changes_while_the_settings_are_open()
    {
        Played();
        Play(1);
        var slider = C.sensivitySlider!;
        Assert.Equal(1f, slider.Value);
        // Moved while the settings are closed, so nothing is logged or saved yet.
        slider.Value = 2f;
        Driver.RunFrames(3);
        Assert.Equal(0, Logged("Value change"));
        C.SettingButton();
        Assert.True(Shown("/UI/Settings"));
        Assert.False(Shown("/UI/Controls"));
        // The first frame with the settings open finds 2 against the saved 1 and saves it, and the
        // frame after the move to 2.5 saves again. The two idle frames add nothing, hence two log
        // lines.
        Driver.RunFrames(1);
        slider.Value = 2.5f;
        Driver.RunFrames(1);
        Driver.RunFrames(2);
        Assert.Equal(2, Logged("Value change"));
        Assert.Equal(2.5f, SaveData.Instance!.Sensivity);
        // The kit reads the sensitivity through this hook, so the new value must reach it without
        // a reload.
        Assert.Equal(2.5f, KitHooks.LookSensitivity!());
        C.SettingButton();
        Assert.True(Shown("/UI/Controls"));
        StartProcess();
        Assert.Equal(2.5f, SaveData.Instance!.Sensivity);
    }

    [Fact]
    public void The_auto_shot_switch_flips_the_fire_button_and_saves_each_time()
    {
        Played(autoShot: true);
        Play(1);
        Assert.False(Shown("/UI/Fire"));
        Assert.Same(On, C.AutoFireButton!.Sprite);
        // Auto shot makes the fire button needless, so switching it off brings the button back.
        // The icon and the kit's hook have to change with it.
        C.AutoShot();
        Assert.True(Shown("/UI/Fire"));
        Assert.Same(Off, C.AutoFireButton.Sprite);
        Assert.False(KitHooks.AutoFire!());
        var written = File.GetLastWriteTimeUtc(SavePath);
        C.AutoShot();
        Assert.False(Shown("/UI/Fire"));
        Assert.True(SaveData.Instance!.AutoShot);
        StartProcess();
        Assert.True(SaveData.Instance!.AutoShot);
    }

    /// <summary>
    /// Level 2 of 6 moves on to 3 with a new controller. Level 6 is the last playable one, so the
    /// number stays and the scene isn't loaded again.
    /// </summary>
    [Theory]
    [InlineData(2, 6, 3, true)]
    [InlineData(6, 6, 6, false)]
    public void Next_level_moves_on_unless_this_is_the_last(int level, int playable, int after, bool loads)
    {
        Shape = new LevelShape(Levels: 6, PlayableLevels: playable);
        Played(savedLevel: 6);
        Play(level);
        var old = C;
        C.NextLevel();
        Driver.RunFrames(2);
        Assert.Equal(after, GameManager.Instance.CurrentLevel);
        Assert.Equal(loads, !ReferenceEquals(old, C));
        if (loads) Assert.True(Shown($"/Level{after}"));
    }

    [Fact]
    public void The_kit_reads_the_starting_weapon_from_the_game_state()
    {
        Played();
        // Has to be set before Play, because the weapon is read and logged while the level starts.
        GameManager.Instance.CurrentGun = 4;
        Play(1);
        Assert.Equal(4, KitHooks.StartingWeapon!());
        Assert.Contains(Log.Captured, l => l.Text == "4");
    }
}
