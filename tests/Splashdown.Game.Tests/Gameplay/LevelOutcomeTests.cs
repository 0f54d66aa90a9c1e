// The level's end: the timer's time-out, pausing the timer, repeated losses, the objective route and the
// direct completion's reward and progress. Driven on the code-built gameplay scene.
using Splashdown.Engine.Audio;
using Splashdown.Engine.Core;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Rendering;
using Splashdown.Engine.Time;
using Splashdown.Engine.UI;
using Xunit;

namespace Splashdown.Game.Tests.Gameplay;

/// <summary>
/// Plays whole level endings on a scripted driver and checks what the player sees, hears, is paid
/// and has saved. A test sets Shape when the default scene won't do, then calls Played for the
/// saved state and Play for the level, in that order. Endings come by two routes: the objective
/// route through GameManager.TaskComplete, and the direct one through LevelComplete on the
/// controller C, which the last kill also reaches. Losses come from the timer, from GameLoose or
/// from the player's death. Driver then advances game time, and a later StartProcess loads the save
/// again, so that values read after it come from disk.
/// </summary>
public sealed class LevelOutcomeTests : GameplayTest
{
    [Fact]
    public void A_minute_left_alone_is_lost_on_the_tick_that_shows_zero_and_the_failure_panel_follows()
    {
        Played();
        Play(1);
        double start = GameTime.Elapsed - Driver.Host.FrameTime; // the controller started in the second frame
        Assert.Equal("00:59", TextOf("/UI/TimerText"));
        Assert.False(Shown("/UI/LevelFailed"));
        // The limit of 60 seconds only bounds the wait. By the 00:15 mark the text has turned red
        // and the countdown object is showing.
        Assert.True(Driver.RunUntil(() => TextOf("/UI/TimerText") == "00:15", 60));
        Assert.Equal(Color.Red, Get("/UI/TimerText").GetComponent<Text>()!.Color);
        Assert.True(Shown("/CountDown"));

        Assert.True(Driver.RunUntil(() => GameManager.Instance.GameStatus == GameManager.LooseStatus, 60));
        double lostAt = GameTime.Elapsed;
        // A minute starts by showing 00:59, so zero comes 59 seconds after the start, not 60. The
        // last argument rounds both sides to one decimal, which absorbs the length of a frame.
        Assert.Equal(59, lostAt - start, 1);
        Assert.Equal("00:00", TextOf("/UI/TimerText"));
        Assert.False(Shown("/CountDown"));
        Assert.False(Shown("/Music"));
        Assert.True(Shown("/UI/ReasonObject"));
        Assert.Equal("Time is up", TextOf("/UI/GameOverText"));
        Assert.Equal(1, AudioLog.Count("failure"));
        Assert.Equal(0, Logged(AdRequest)); // the objective route asks for no advert

        Assert.True(Driver.RunUntil(() => Shown("/UI/LevelFailed"), 10));
        // The loss sequence has two stages: the panel appears 2.5 seconds after the loss with time
        // still running, and time stops 2 seconds later, at 4.5.
        Assert.Equal(2.5, GameTime.Elapsed - lostAt, 1);
        Assert.Equal(1f, GameTime.Scale);
        Assert.True(Driver.RunUntil(() => GameTime.Scale == 0, 10));
        Assert.Equal(4.5, GameTime.Elapsed - lostAt, 1);
        Assert.Equal(1, AudioLog.Count("failure"));
        Assert.Equal("00:00", TextOf("/UI/TimerText"));
    }

    [Fact]
    public void Pausing_the_timer_holds_the_shown_time_and_resuming_goes_on_from_it()
    {
        Played();
        Play(1);
        // Ten whole ticks take 59 to 49; the extra 0.2 keeps the check clear of the tick itself,
        // where one frame more or less would change the text.
        Driver.RunSeconds(10.2f);
        Assert.Equal("00:49", TextOf("/UI/TimerText"));
        GameManager.Instance.PauseTimer();
        // A timer still running would read 00:29 after these 20 seconds. Both the text and
        // LevelTime must hold 49, because resuming counts on from there: 49 - 3 = 46.
        Driver.RunSeconds(20);
        Assert.Equal("00:49", TextOf("/UI/TimerText"));
        Assert.Equal(49f, C.LevelTime);
        GameManager.Instance.ResumeTimer();
        Driver.RunSeconds(3);
        Assert.Equal("00:46", TextOf("/UI/TimerText"));
    }

    [Fact]
    public void A_second_loss_only_warns_and_the_first_reason_stands()
    {
        Played();
        Play(1);
        // Reason 3 sets the text "Alarm". The second call, with another reason, must neither
        // replace that text nor start the sequence and its sound again.
        GameManager.Instance.GameLoose(3);
        GameManager.Instance.GameLoose(1);
        Assert.Equal(1, Logged("Game loose being called multiple times !"));
        Assert.Equal("Alarm", TextOf("/UI/GameOverText"));
        Assert.Equal(1, AudioLog.Count("failure"));
        // Three seconds pass the 2.5 second delay of the panel, so a second sequence would have
        // had time to show itself in the sound count.
        Driver.RunSeconds(3);
        Assert.True(Shown("/UI/LevelFailed"));
        Assert.Equal(1, AudioLog.Count("failure"));
    }

    [Fact]
    public void A_reason_with_no_entry_is_an_error_and_the_loss_still_proceeds()
    {
        Played();
        Play(1);
        // Index 7 lies outside the scene's reasons. The lookup logs an error and leaves the reason
        // object hidden, but the panel must still come, or the player would be stuck in a lost
        // level.
        GameManager.Instance.GameLoose(7);
        Assert.Equal(1, Logged("Game over reason for index 7 does not exist !"));
        Assert.False(Shown("/UI/ReasonObject"));
        Driver.RunSeconds(3);
        Assert.True(Shown("/UI/LevelFailed"));
    }

    [Theory]
    [InlineData(2, "LevelComplete")]
    [InlineData(6, "FinalComplete")]
    public void Three_objectives_move_the_marker_along_and_the_last_one_completes_the_level(int level, string panel)
    {
        // With six levels, level 6 is the last and ends on FinalComplete, while level 2 ends on
        // the ordinary panel. The saved level equals the one played, so a win raises the progress
        // by one.
        Shape = new LevelShape(Levels: 6, Objectives: 3);
        Played(savedLevel: level);
        Play(level);
        var root = $"/Level{level}";
        Assert.True(Shown(root + "/Finish0"));
        Assert.False(Shown(root + "/Finish1"));
        Assert.Equal("Objective 1", TextOf("/UI/Instruction"));
        Assert.Equal(3, GameManager.Instance.Objectives);

        // Each call takes one objective off the count, hides the current marker and shows the next
        // with its instruction, all without a frame in between: 3, 2, 1, 0. The call that reaches
        // zero completes the level.
        GameManager.Instance.TaskComplete();
        Assert.Equal(2, GameManager.Instance.Objectives);
        Assert.False(Shown(root + "/Finish0"));
        Assert.True(Shown(root + "/Finish1"));
        Assert.Equal("Objective 2", TextOf("/UI/Instruction"));
        GameManager.Instance.TaskComplete();
        Assert.Equal("Objective 3", TextOf("/UI/Instruction"));
        GameManager.Instance.TaskComplete();
        Assert.Equal(0, GameManager.Instance.Objectives);
        Assert.False(Shown(root + "/Finish2"));
        Assert.Equal(1, AudioLog.Count("success"));
        Assert.Equal(level + 1, SaveData.Instance!.Level); // recorded at once on this route

        // The checks at 1.4 and 1.6 seconds bracket a panel delay of about 1.5. Time is stopped by
        // 3.7 seconds.
        Driver.RunSeconds(1.4f);
        Assert.False(Shown("/UI/" + panel));
        Driver.RunSeconds(0.2f);
        Assert.True(Shown("/UI/" + panel));
        Assert.False(Shown("/UI/" + (panel == "LevelComplete" ? "FinalComplete" : "LevelComplete")));
        Driver.RunSeconds(2.1f);
        Assert.Equal(0f, GameTime.Scale);
        // This route pays nothing, writes no reward texts, leaves the controls and asks for no advert.
        Assert.Equal(0, SaveData.Instance.Coins);
        Assert.Equal("", TextOf("/UI/Reward"));
        Assert.Equal("", TextOf("/UI/CompleteCoins"));
        Assert.True(Shown("/UI/Controls"));
        Assert.Equal(0, Logged(AdRequest));
    }

    public enum Finish { KillAlone, ObjectiveAlone, KillThenObjective, ObjectiveThenKill }

    // Each route's own steps, alone and together: the last kill's completion runs whenever it ends the
    // level, the objective route's whenever the objectives are done, and the level is paid and recorded once,
    // from the progress saved before it.
    [Theory]
    [InlineData(Finish.KillAlone, true, false)]
    [InlineData(Finish.ObjectiveAlone, false, true)]
    [InlineData(Finish.KillThenObjective, true, true)]
    [InlineData(Finish.ObjectiveThenKill, true, true)]
    public void Each_route_runs_its_own_steps_and_the_level_is_paid_once(Finish finish, bool direct, bool objectives)
    {
        // One objective lets a single TaskComplete finish the objective route, and GiveReward
        // brings in the time band, so one run shows what each route does and what happens only
        // once.
        Shape = new LevelShape(GiveReward: true, Objectives: 1);
        Played(savedLevel: 1, coins: 5);
        Play(1);
        // 45 seconds left is well inside the reward band, which needs at least 30.
        C.LevelTime = 45;
        // No frame runs between these steps, so in the combined cases the second route arrives
        // while the first one's ending is still pending. The two conditions around KillAll fix
        // which comes first.
        if (finish is Finish.ObjectiveAlone or Finish.ObjectiveThenKill) GameManager.Instance.TaskComplete();
        if (finish != Finish.ObjectiveAlone) KillAll();
        if (finish == Finish.KillThenObjective) GameManager.Instance.TaskComplete();
        // Long enough for the slower route: the last kill waits half a second and then about three
        // more before its panel.
        Driver.RunSeconds(5f);
        Assert.Equal(0f, GameTime.Scale);
        Assert.True(Shown("/UI/LevelComplete"));
        Assert.False(Shown("/UI/LevelFailed"));
        // The direct route's steps: controls hidden, music muted, 21 x 1 + 10 paid, its texts, one advert.
        Assert.Equal(!direct, Shown("/UI/Controls"));
        Assert.Equal(direct, C.GamePlayAudioSource!.Mute);
        // The balance is 5 + 31 = 36. In ObjectiveThenKill the progress is already 2 when the kill
        // pays; paying from that would give 21 x 2 + 10 = 52 and a balance of 57.
        Assert.Equal(direct ? 36 : 5, SaveData.Instance!.Coins);
        Assert.Equal(direct ? "Reward: 31" : "", TextOf("/UI/Reward"));
        Assert.Equal(direct ? "36" : "", TextOf("/UI/CompleteCoins"));
        Assert.Equal(direct ? 1 : 0, Logged(AdRequest));
        // The objective route's steps: the music players off and its sound; the level's own cheer with the last kill.
        Assert.Equal(!objectives, Shown("/Music"));
        // Both routes play a clip counted as "success", so the combined cases expect two.
        Assert.Equal((objectives ? 1 : 0) + (direct ? 1 : 0), AudioLog.Count("success"));
        // The band is evaluated once either way and pays nothing.
        Assert.Equal(1, Logged("Reward # 0-> 40 Coins"));
        // One step up from 1 even when both routes ran; the next line reads the same number back
        // from the save.
        Assert.Equal(2, SaveData.Instance.Level);
        Assert.Equal(2, StartProcess().Level);
    }

    [Fact]
    public void A_time_out_or_a_scripted_loss_after_the_last_kill_leaves_the_level_won()
    {
        Played(savedLevel: 1);
        Play(1);
        // Two seconds left makes the timer due to run out inside the 5 second wait, so both a
        // time-out and the scripted loss below try to overturn the win.
        C.LevelTime = 2;
        KillAll();
        GameManager.Instance.GameLoose(2);
        Driver.RunSeconds(5f);
        // The status stays null because neither loss was accepted, and the pay is the usual 21 x 1
        // + 10 = 31 on an empty balance.
        Assert.Null(GameManager.Instance.GameStatus);
        Assert.True(Shown("/UI/LevelComplete"));
        Assert.False(Shown("/UI/LevelFailed"));
        Assert.Equal(0, AudioLog.Count("failure"));
        Assert.Equal(31, SaveData.Instance!.Coins);
    }

    /// <summary>
    /// Fells every enemy of the current Shape within one frame. The path names Level1, so the
    /// caller must be playing level 1.
    /// </summary>
    void KillAll()
    {
        for (int e = 0; e < Shape.TotalEnemy; e++) Get("/Level1/Part2/Enemy" + e).GetComponent<Splashdown.ShooterKit.CharacterHealth>()!.Damage(5);
    }

    /// <summary>
    /// Pay is 21 x saved level + 10. Level 3 played at progress 3 pays 73 and raises it to 4; level
    /// 1 replayed at progress 5 still pays 115, not 31, and leaves the progress at 5.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 73, 4)]
    [InlineData(5, 1, 115, 5)]
    public void Direct_completion_pays_from_the_saved_progress_and_records_only_the_highest_level(
        int savedLevel, int playing, int pay, int progressAfter)
    {
        Played(savedLevel: savedLevel, coins: 100);
        Play(playing);
        C.LevelComplete();
        Assert.False(Shown("/UI/Controls"));
        Assert.True(C.GamePlayAudioSource!.Mute);
        // 2.9 and 3.1 seconds bracket the 3 second delay. On this route the panel and the stop of
        // time both fall in that gap, unlike the objective route, where the panel comes first.
        Driver.RunSeconds(2.9f);
        Assert.False(Shown("/UI/LevelComplete"));
        Assert.Equal(1f, GameTime.Scale);
        Driver.RunSeconds(0.2f);
        Assert.Equal(0f, GameTime.Scale);
        Assert.True(Shown("/UI/LevelComplete"));
        Assert.Equal("Reward: " + pay, TextOf("/UI/Reward"));
        Assert.Equal((100 + pay).ToString(), TextOf("/UI/CompleteCoins"));
        Assert.Equal(100 + pay, SaveData.Instance!.Coins);
        Assert.Equal(progressAfter, SaveData.Instance.Level);
        Assert.Equal(1, Logged(AdRequest));

        // What the file holds: the reward, with the raised progress when there was one.
        StartProcess();
        Assert.Equal(100 + pay, SaveData.Instance!.Coins);
        Assert.Equal(progressAfter, SaveData.Instance.Level);
    }

    // The coins a panel shows as the player's are in the file by the frame it shows them, whether or not it
    // was the highest open one (31 coins at level 2, level 1 won: 83). The objective route pays nothing and
    // shows no balance of its own.
    [Theory]
    [InlineData(true, 2, 1)]
    [InlineData(true, 2, 2)]
    [InlineData(false, 2, 1)]
    [InlineData(false, 3, 2)]
    public void A_won_level_s_pay_is_on_disk_when_the_panel_shows_it(bool direct, int savedLevel, int playing)
    {
        Played(savedLevel: savedLevel, coins: 31);
        Play(playing);
        if (direct) C.LevelComplete();
        else GameManager.Instance.TaskComplete();

        // Stops on the very frame the panel appears, so a save made any later would be missed.
        Assert.True(Driver.RunUntil(() => Shown("/UI/LevelComplete"), 10));
        int balance = direct ? 31 + 21 * savedLevel + 10 : 31;
        Assert.Equal(direct ? balance.ToString() : "", TextOf("/UI/CompleteCoins"));
        // A fresh object filled straight from the file's bytes; the live SaveData would hold the
        // new balance even if nothing had been written.
        var onDisk = new SaveData();
        Assert.True(Kelo_SaveLoad.TryApply(File.ReadAllBytes(SavePath), onDisk, out _));
        Assert.Equal(balance, onDisk.Coins);
        // The progress never goes down: saved 2 and playing 1 stays 2, saved 2 and playing 2
        // becomes 3, saved 3 and playing 2 stays 3.
        Assert.Equal(Math.Max(savedLevel, playing + 1), onDisk.Level);
    }

    [Fact]
    public void A_win_at_the_coin_limit_keeps_the_balance_at_the_limit()
    {
        // Only 5 coins fit below the limit and the win pays 31, so a plain int addition would wrap
        // to a negative balance. The sum has to stop at int.MaxValue in memory, on the panel and
        // on disk.
        Played(savedLevel: 1, coins: int.MaxValue - 5);
        Play(1);
        C.LevelComplete();
        Driver.RunSeconds(3.2f);
        Assert.True(Shown("/UI/LevelComplete"));
        Assert.Equal(int.MaxValue, SaveData.Instance!.Coins);
        Assert.Equal(int.MaxValue.ToString(), TextOf("/UI/CompleteCoins"));
        Assert.Equal(int.MaxValue, StartProcess().Coins);
    }

    [Fact]
    public void The_player_s_death_fails_the_level_unless_it_is_already_won()
    {
        Played(coins: 42);
        Play(1);
        var player = SceneObject.FindWithTag("Player")!;
        // The failed flag and the hidden controls follow within the damage call itself, before any
        // frame runs. Unlike a time-out, this route also asks for an advert and has stopped time
        // by 2.1 seconds.
        player.GetComponent<Splashdown.ShooterKit.CharacterHealth>()!.Damage(10);
        Assert.True(Kelo_GameController.failed);
        Assert.False(Shown("/UI/Controls"));
        Driver.RunSeconds(2.1f);
        Assert.True(Shown("/UI/LevelFailed"));
        Assert.Equal("42", TextOf("/UI/FailedCoins"));
        Assert.Equal(0f, GameTime.Scale);
        Assert.Equal(1, Logged(AdRequest));
    }

    /// <summary>
    /// The edge is inclusive: 30 seconds of the minute left earns the band, 29 just misses it.
    /// </summary>
    [Theory]
    [InlineData(30, true)]
    [InlineData(29, false)]
    public void A_reward_band_applies_by_the_share_of_time_left_and_pays_nothing(int secondsLeft, bool applies)
    {
        Shape = new LevelShape(GiveReward: true);
        Played(coins: 7);
        Play(1);
        C.LevelTime = secondsLeft;
        GameManager.Instance.TaskComplete();
        Assert.Equal(applies ? 1 : 0, Logged("Reward # 0-> 40 Coins"));
        Assert.Equal(applies ? 1 : 0, C.BandRank);
        // Runs past the end sequence, so that a late payment would show in the balance of 7.
        Driver.RunSeconds(4f);
        Assert.Equal(7, SaveData.Instance!.Coins);
    }

    /// <summary>
    /// The default scene has three levels, so 9 becomes 3, while 0 and -4 become 1. The controller
    /// and GameManager must agree on the corrected number, and the timer starts as usual.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(9, 3)]
    [InlineData(-4, 1)]
    public void A_level_number_outside_the_authored_levels_plays_the_nearest_one(int asked, int played)
    {
        Played();
        Play(asked);
        Assert.Equal(1, Logged($"Level {asked} does not exist, playing level {played} instead !"));
        Assert.Equal(played, C.currentLevel);
        Assert.Equal(played, GameManager.Instance.CurrentLevel);
        Assert.True(Shown($"/Level{played}"));
        Assert.Equal("00:59", TextOf("/UI/TimerText"));
    }

    [Fact]
    public void A_scene_without_levels_starts_and_only_reports_it()
    {
        Shape = new LevelShape(Levels: 0);
        Played();
        Play(1);
        Assert.Equal(1, Logged("No levels have been defined in the inspector !"));
        Assert.Equal(1, Logged("No Objectives have been defined in the inspector !"));
        // There is no objective to complete here; the call must simply return without throwing,
        // and the scene must run on afterwards.
        GameManager.Instance.TaskComplete();
        Driver.RunSeconds(1);
    }
}
