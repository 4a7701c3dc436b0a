/*
 * Plays two games through the screens, the second by way of the continue button, and runs each
 * recording again to compare the outcome. A recorder is attached as each game starts, and its
 * Replay stays null until that game has ended, which is what the second wait relies on.
 */
using Stormdrop.Game.Tests.Support;
using Stormdrop.Gameplay.Replays;

namespace Stormdrop.Game.Tests;

public sealed class ContinuedGameReplayTests : GameTest
{
    [Fact]
    public void Games_started_from_the_screens_replay_alike_the_first_and_one_after_continue()
    {
        LogInBeforeLaunch("Replayer");
        Launch();
        var games = Scene.Games;
        var recorders = new List<ReplayRecorder>();
        // Subscribed before the start button is clicked, so the first game is recorded from its
        // start; the pilot is switched on here because no player steers.
        games.GameStarting += field =>
        {
            field.Pilot.Enabled = true;
            recorders.Add(ReplayRecorder.Attach(field, games.RunSeed, games.GameNumber, games.GameSeedOfCurrent));
        };
        WaitForMainScreen();

        Click(Scene.MainView.btn_Start);
        WaitFor(() => Scene.ResultView.GameObject.ActiveSelf && Scene.ResultView.PendingRankRequests == 0, "the first game's ranking", seconds: 60);
        // A while on the result screen, as a player reads it: the next game must not depend on it.
        Host.Step(45);
        Click(Scene.ResultView.btn_continue);
        WaitFor(() => recorders.Count == 2 && recorders[1].Replay is not null, "the continued game's end", seconds: 60);
        // The replays are taken out before Quit, so the re-runs below happen with the game closed.
        Replay[] replays = [.. recorders.Select(r => r.Replay!)];
        Quit();

        Assert.Equal([1, 2], replays.Select(r => r.GameNumber));
        foreach (var replay in replays)
        {
            // The trip through bytes makes the test cover the stored form of a replay as well as
            // its in-memory one.
            var result = ReplayRunner.Run(Replay.FromBytes(replay.ToBytes()));
            Assert.True(result.Matches(replay), $"game {replay.GameNumber}: recorded score {replay.Score} at frame {replay.EndFrame}, re-run {result}");
        }
    }
}
