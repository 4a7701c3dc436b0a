/*
 * Drives whole games through the buttons and checks what the screens, the preferences, the score
 * outbox and the cloud ranking hold afterwards. A test prepares the cloud, logs in before
 * launching, and then waits on visible state, since uploads and rankings finish some frames after
 * they are asked for. The last level number heard over the message system serves as the expected
 * score throughout. Stopping the cloud part-way gives the failure cases, and a Quit followed by a
 * Launch on the same device folder gives the next run.
 */
using Stormdrop.Engine.Preferences;
using Stormdrop.Game.Tests.Support;
using Stormdrop.Game.UI;
using Stormdrop.Gameplay;
using TamselFramework.Runtime;

namespace Stormdrop.Game.Tests;

// The ranking here is prepared (players ahead with scores no game made), so it ranks uploads as they come.
public sealed class GameFlowTests() : GameTest(UnverifiedRanking)
{
    /// <summary>
    /// The newest level number announced by the game; it stays at its last value when the game
    /// ends, so it doubles as the final score.
    /// </summary>
    private int _lastLevel;

    /// <summary>Logged in, from the start button through a whole game (the hero runs unsteered) to the result screen.</summary>
    private void PlayOneGame()
    {
        // Returns with the result screen showing, but the ranking request may still be pending, so
        // callers wait for it before they read rows.
        Click(Scene.MainView.btn_Start);
        WaitFor(() => Scene.GamingView.GameObject.ActiveSelf, "the gaming screen");
        WaitFor(() => Scene.ResultView.GameObject.ActiveSelf, "the game over and the result screen", seconds: 60);
    }

    /// <summary>
    /// The listener is added after Launch because a run start clears the listeners of the run
    /// before, and before the first game so that no level is missed.
    /// </summary>
    private void LaunchLoggedIn(string nickname)
    {
        LogInBeforeLaunch(nickname);
        Launch();
        MessageSystem.AddListener<Messages.SyncLevelNumber>(m => _lastLevel = ((Messages.SyncLevelNumber)m).LevelNumber);
        WaitForMainScreen();
    }

    [Fact]
    public void A_finished_game_keeps_the_best_score_uploads_it_ranks_it_and_continues_at_once()
    {
        // Puts a rival with 500 in the ranking; the row check below expects the unsteered player
        // to finish behind that score.
        OffThread(() => Cloud.RankAsync("Veteran", 500));
        LaunchLoggedIn("Ace");

        PlayOneGame();

        // Guards the comparisons that follow: with a score of zero they could hold although
        // nothing was stored or announced.
        Assert.True(_lastLevel > 0);
        Assert.Equal(_lastLevel, PreferenceStore.GetInt("HistoryScore"));
        Assert.False(Scene.GamingView.GameObject.ActiveSelf);
        // The gaming view has gone back to level 0, so the next game does not open on the old
        // number.
        Assert.Equal(0, Scene.GamingView.CurrentLevel);
        Assert.Equal(_lastLevel.ToString(), Scene.ResultView.lab_historyScore.Text);
        Assert.Equal("", Scene.ResultView.lab_notice.Text);
        Assert.Contains(("Ace", (double)_lastLevel), OffThread(() => Cloud.RankingAsync()));
        Assert.False(File.Exists(Path.Combine(DeviceFolder, ScoreOutbox.FileName)), "an accepted score leaves the outbox");

        WaitFor(() => Scene.ResultView.PendingRankRequests == 0 && Scene.ResultView.sv_rank.RowCount == 2, "the ranking rows");
        // Needs both conditions: no request outstanding, and two rows, one for the rival and one
        // for the player.
        Host.Step();
        Assert.Equal([("1", "Veteran", "500"), ("2", "Ace", _lastLevel.ToString())], RankRows());
        // The first places wear their own rows; a recycled cell takes the look of the place it shows.
        Assert.Equal(["rank_row_1", "rank_row_2"], Scene.ResultView.sv_rank.VisibleCells.Cast<RankCell>().Select(c => c.RowLook?.Name));

        // Continue: the field is reset, the gaming screen shows, and the next game starts on a new
        // field between this frame and the next.
        Click(Scene.ResultView.btn_continue);
        Host.Step();
        // Counts the game just played and the continued one, so the click alone started the second
        // game, without a return to the main screen.
        Assert.Equal(2, GamesStarted);
        Assert.True(Scene.Field.Scene.isRunning);
        Assert.False(Scene.ResultView.GameObject.ActiveSelf);
        Assert.True(Scene.GamingView.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_ranking_button_shows_the_result_screen_back_returns_and_a_failed_ranking_keeps_its_rows()
    {
        OffThread(() => Cloud.RankAsync("Veteran", 500));
        LaunchLoggedIn("Looker");

        Click(Scene.MainView.btn_rank);
        Assert.False(Scene.MainView.GameObject.ActiveSelf);
        Assert.True(Scene.ResultView.GameObject.ActiveSelf);
        WaitFor(() => Scene.ResultView.sv_rank.RowCount == 1, "the ranking");
        Host.Step();
        Assert.Equal([("1", "Veteran", "500")], RankRows());

        var resets = 0;
        // Added after the launch, so the single reset counted below comes from the back button.
        MessageSystem.AddListener<Messages.ResetScene>(_ => resets++);
        Click(Scene.ResultView.btn_back);
        Assert.Equal(1, resets);
        Assert.False(Scene.ResultView.GameObject.ActiveSelf);
        // The platform has to move below -3.9 again, which shows that the intro runs anew and not
        // just that the view is visible.
        WaitFor(() => Scene.MainView.firstPlatform.Position.Y < -3.9f, "the main screen's intro to replay");

        // The service goes down after one ranking was shown, so there are rows to keep when the
        // second request fails.
        OffThread(Cloud.StopAsync);
        Click(Scene.MainView.btn_rank);
        WaitFor(() => Scene.ResultView.lab_notice.Text.Length > 0, "the failed ranking's notice");
        Assert.Equal(UIResultView.RankingFailedNotice, Scene.ResultView.lab_notice.Text);
        Assert.Equal([("1", "Veteran", "500")], RankRows());
        Assert.Contains(Log.Entries, e => e.Message.StartsWith("The ranking could not be loaded (80001", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_upload_reaches_the_result_screen_with_a_notice_and_the_score_goes_with_the_next_run_once()
    {
        LaunchLoggedIn("Offline");
        Click(Scene.MainView.btn_Start);
        WaitFor(() => Scene.GamingView.GameObject.ActiveSelf, "the gaming screen");
        // Stopped once the game is under way, so the login and the start still had the service and
        // the failure falls on the upload and the ranking.
        OffThread(Cloud.StopAsync);
        WaitFor(() => Scene.ResultView.GameObject.ActiveSelf, "the result screen", seconds: 60);
        WaitFor(() => Scene.ResultView.PendingRankRequests == 0, "the ranking request");

        // Copied now because the expected texts and the ranking after the relaunch refer to this
        // game's score.
        var score = _lastLevel;
        // Both failures are reported, the upload's first, on separate lines of one label.
        Assert.Equal($"{UIGamingView.UploadFailedNotice}\n{UIResultView.RankingFailedNotice}", Scene.ResultView.lab_notice.Text);
        Assert.Contains(Log.Entries, e => e.Message.StartsWith($"The score {score} could not be uploaded (80001", StringComparison.Ordinal));
        var unsent = Path.Combine(DeviceFolder, ScoreOutbox.FileName);
        Assert.True(File.Exists(unsent));

        Quit();
        // The service is back before the next launch, so that launch can send the kept score
        // without a further game.
        OffThread(Cloud.RestartAsync);
        Launch();
        WaitFor(() => !File.Exists(unsent), "the kept score to be sent");
        Assert.Contains(Log.Entries, e => e.Message == $"The score {score} kept from an earlier game was sent.");
        Assert.Equal([("Offline", (double)score)], OffThread(() => Cloud.RankingAsync()));

        // Sent once: showing the main screen again sends nothing more.
        Click(Scene.MainView.btn_rank);
        Click(Scene.ResultView.btn_back);
        WaitForMainScreen();
        // Gives a second sending thirty frames in which to show itself in the log.
        Host.Step(30);
        Assert.Single(Log.Entries, e => e.Message.Contains("kept from an earlier game", StringComparison.Ordinal));
    }
}
