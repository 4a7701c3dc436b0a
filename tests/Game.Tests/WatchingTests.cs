/*
 * Plays a game through the screens, then watches its recording from the ranking and checks that
 * watching leaves the player's things as they were. The first test takes a snapshot of the result
 * screen, some preferences, the game series and the ranking, runs the watch to its end and
 * compares each with the snapshot. The second asks for a run that does not exist and expects a
 * notice in place of a watch. Both log in before the launch and step the game by waiting on
 * conditions.
 */
using Stormdrop.Engine;
using Stormdrop.Engine.Preferences;
using Stormdrop.Game.Tests.Support;
using Stormdrop.Game.UI;

namespace Stormdrop.Game.Tests;

public sealed class WatchingTests : GameTest
{
    private UIResultView Result => Scene.ResultView;

    /// <summary>Shows the ranking again until a row a verified run backs is in it (a run may be verified a moment after its upload).</summary>
    private RankCell WaitForWatchableRow()
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            WaitFor(() => Result.PendingRankRequests == 0, "the ranking");
            Host.Step();
            if (Result.sv_rank.VisibleCells.Cast<RankCell>().FirstOrDefault(c => c.WatchButton!.GameObject.ActiveSelf) is { } row)
            {
                return row;
            }

            Assert.True(DateTime.UtcNow < deadline, "No ranked row got a verified run within 30 s.");
            // Leaving and reopening the ranking asks for it anew, so a run verified since the last
            // look can show its button.
            Click(Result.btn_back);
            Click(Scene.MainView.btn_rank);
        }
    }

    [Fact]
    public void A_ranked_run_plays_to_its_score_under_a_banner_and_leaving_brings_the_result_screen_back_untouched()
    {
        LogInBeforeLaunch("Ace");
        Launch();
        WaitForMainScreen();
        Click(Scene.MainView.btn_Start);
        WaitFor(() => Result.GameObject.ActiveSelf, "the game over and the result screen", seconds: 60);
        var score = Scene.Field.Score.Score;
        var row = WaitForWatchableRow();
        Host.StepSeconds(1f);
        var rowsBefore = RankRows();
        var shownBefore = (Result.lab_score.Text, Result.lab_historyScore.Text, Result.lab_ownRank.Text, Result.lab_notice.Text);
        // Stored values that must read the same after the watch, so that a watched game over does
        // not count as the player's own.
        string[] kept = [GamePreferences.HistoryScore, GamePreferences.GemCount, HowToPlayHint.ShownKey];
        var keptBefore = kept.Select(PreferenceStore.GetInt).ToArray();
        // Had the watch taken a game from the player's series, these would have moved on; the next
        // real game must be gameNumber + 1.
        var (gameNumber, nextSeed) = (Scene.Games.GameNumber, Scene.Games.NextSeed);
        var rankingBefore = OffThread(() => Cloud.RankingAsync());

        Click(row.WatchButton!);
        var watch = Result.watch;
        WaitFor(() => watch.Field is not null, "the watched game to begin");
        Assert.True(watch.GameObject.ActiveInHierarchy);
        Assert.Equal(("Ace", $"SCORE {score}"), (watch.lab_player.Text, watch.lab_score.Text));
        // The result screen is hidden through its group's alpha, which has to be back at 1 after
        // the watch.
        Assert.Equal(0f, Result.screenGroup.Alpha);

        // The recording drives the field to the recorded end; the player's presses meanwhile reach nothing.
        WaitFor(() => watch.Field!.Score.IsOver, "the watched game's game over", seconds: 60);
        Assert.Equal(score, watch.Field!.Score.Score);
        Assert.Equal(score.ToString(), watch.lab_level.Text);

        // The press comes only after the watched game over, when it ends the watch.
        Press(Key.Space);
        WaitFor(() => !watch.IsBusy, "the watch to end");
        Host.Step();

        Assert.False(watch.GameObject.ActiveSelf);
        Assert.Equal(1f, Result.screenGroup.Alpha);
        Assert.True(Result.GameObject.ActiveSelf);
        Assert.Equal(rowsBefore, RankRows());
        Assert.Equal(shownBefore, (Result.lab_score.Text, Result.lab_historyScore.Text, Result.lab_ownRank.Text, Result.lab_notice.Text));
        Assert.Equal(keptBefore, kept.Select(PreferenceStore.GetInt).ToArray());
        Assert.Equal((gameNumber, nextSeed), (Scene.Games.GameNumber, Scene.Games.NextSeed));
        // The player's own game logged this line once; a second entry would mean the watched game
        // over was handled like a real one.
        Assert.Single(Log.Entries, e => e.Message.StartsWith("Game over at level", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(DeviceFolder, ScoreOutbox.FileName)));
        Assert.Equal(rankingBefore, OffThread(() => Cloud.RankingAsync()));
        Assert.False(Scene.Field.Score.HasStarted); // a waiting field stands behind the screen again

        // The screen works on: the next game starts as after any game.
        Click(Result.btn_continue);
        Host.Step();
        Assert.Equal(gameNumber + 1, Scene.Games.GameNumber);
        Assert.True(Scene.Field.Scene.isRunning);
    }

    [Fact]
    public void A_run_whose_replay_cannot_be_had_leaves_the_screen_as_it_is_with_a_notice()
    {
        LogInBeforeLaunch("Curious");
        Launch();
        WaitForMainScreen();
        Click(Scene.MainView.btn_rank);
        WaitFor(() => Result.PendingRankRequests == 0, "the ranking");

        // Calls the list's handler directly with a made-up row, so the request fails whatever the
        // ranking holds.
        Result.sv_rank.Context.OpenRun!(new RankItemData(1, "Ghost", 99, "no-such-run"));
        // Not being busy could also hold before the request has begun, so the notice is awaited as
        // well.
        WaitFor(() => !Result.watch.IsBusy && Result.lab_notice.Text.Length > 0, "the download to fail");

        Assert.Equal(WatchedGame.NotWatchableNotice, Result.lab_notice.Text);
        Assert.False(Result.watch.GameObject.ActiveSelf);
        Assert.Equal(1f, Result.screenGroup.Alpha);
        Assert.Contains(Log.Entries, e => e.Message.StartsWith("The game of run no-such-run could not be loaded (", StringComparison.Ordinal));
    }
}
