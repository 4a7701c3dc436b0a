/*
 * Checks that a score whose upload did not go through is kept on the device and reaches the
 * ranking once, in a later run. Each test plays a game, makes the upload fail in its own way,
 * quits and launches again on the same device folder. The outbox file is the signal: it exists
 * while a score is waiting and is gone once the score was sent.
 */
using Stormdrop.Engine;
using Stormdrop.Game.Tests.Support;
using Stormdrop.Game.UI;
using Stormdrop.Gameplay;
using TamselFramework.Runtime;

namespace Stormdrop.Game.Tests;

public sealed class KeptScoreTests : GameTest
{
    [Fact]
    public void An_upload_cut_off_by_the_end_of_its_run_is_sent_by_the_next_run_once()
    {
        LogInBeforeLaunch("Cut");
        Launch();
        var score = 0;
        var over = false;
        MessageSystem.AddListener<Messages.SyncLevelNumber>(m => score = ((Messages.SyncLevelNumber)m).LevelNumber);
        // The message is watched in place of the result screen, which appears only after the
        // upload has finished and would be too late for this test.
        MessageSystem.AddListener<Messages.GameOver>(_ => over = true);
        WaitForMainScreen();
        Click(Scene.MainView.btn_Start);
        WaitFor(() => over, "the game over", seconds: 60);

        // The run ends in the frame of the game over, its upload in flight: no frame resumes it.
        Assert.True(Scene.GamingView.GameObject.ActiveSelf, "the upload has not finished");
        Quit();
        var outbox = Path.Combine(DeviceFolder, ScoreOutbox.FileName);
        // The score is already in the outbox although the upload never reported back, so it is
        // stored before the answer is known.
        Assert.True(File.Exists(outbox));

        Launch();
        WaitFor(() => !File.Exists(outbox), "the kept score to be sent");
        // One entry with this score, and one log line below, show that the cut-off upload and the
        // later one did not both count.
        Assert.Equal([("Cut", (double)score)], OffThread(() => Cloud.RankingAsync()));
        Assert.Single(Log.Entries, e => e.Message == $"The score {score} kept from an earlier game was sent.");
    }

    [Fact]
    public void A_session_that_cannot_be_read_at_game_over_keeps_the_score_for_the_player_whose_next_login_sends_it_once()
    {
        // The account is kept in a variable because its id is needed to look up the waiting score,
        // and its text appears in the expected log line.
        var player = OffThread(() => Cloud.CreateAccountAsync("Unread", Password, DeviceFolder));
        Launch();
        var score = 0;
        MessageSystem.AddListener<Messages.SyncLevelNumber>(m => score = ((Messages.SyncLevelNumber)m).LevelNumber);
        WaitForMainScreen();
        Click(Scene.MainView.btn_Start);
        WaitFor(() => Scene.GamingView.GameObject.ActiveSelf, "the gaming screen");

        // The SDK keeps the session it read; a fresh one over a damaged file makes the current-user
        // request at game over fail, as a session that can no longer be read would.
        var session = Path.Combine(DeviceFolder, "platform-session.json");
        // The intact bytes are kept so that the second run can log the same player in again.
        var readable = File.ReadAllBytes(session);
        // JSON cut off after the first key: the file exists but cannot be parsed, which differs
        // from having no session at all.
        File.WriteAllText(session, "{ \"userId\": ");
        new GameObject("FreshAccountBridge").AddComponent<AccountBridge>();
        WaitFor(() => Scene.ResultView.GameObject.ActiveSelf, "the game over and the result screen", seconds: 60);

        Assert.True(score > 0);
        Assert.Equal(UIGamingView.UploadFailedNotice, Scene.ResultView.lab_notice.Text);
        // The score is filed under the player's id even though the session could not be read at
        // that moment.
        Assert.Equal(score, ScoreOutbox.For(player.Id));
        Assert.Contains(Log.Entries, e => e.Message.StartsWith("The current user could not be read (", StringComparison.Ordinal)
            && e.Message.EndsWith($"the score {score} is kept for {player} until the next login.", StringComparison.Ordinal));
        // Nothing has reached the ranking yet, so the entry found after the relaunch comes from
        // the kept score.
        Assert.Empty(OffThread(() => Cloud.RankingAsync()));

        Quit();
        // Written back between Quit and Launch, so the new run finds a readable session and can
        // send the score.
        File.WriteAllBytes(session, readable);
        Launch();
        var outbox = Path.Combine(DeviceFolder, ScoreOutbox.FileName);
        WaitFor(() => !File.Exists(outbox), "the kept score to be sent");
        Assert.Equal([("Unread", (double)score)], OffThread(() => Cloud.RankingAsync()));
        Assert.Single(Log.Entries, e => e.Message == $"The score {score} kept from an earlier game was sent.");
    }
}
