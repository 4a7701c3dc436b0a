/*
 * Lets the built-in player run two whole games against the test cloud. AutoplayDriver does the
 * playing once the pilot is enabled, and the test only waits for its progress, then checks the
 * account file, the ranking and the final screen.
 */
using Stormdrop.Game.Autoplay;
using Stormdrop.Game.Tests.Support;

namespace Stormdrop.Game.Tests;

public sealed class AutoplayTests : GameTest
{
    [Fact]
    public void The_built_in_player_makes_an_account_plays_to_the_ranking_and_continues()
    {
        Launch();
        Scene.Field.Pilot.Enabled = true;
        var driver = AutoplayDriver.Attach(Scene, games: 2);
        var finished = false;
        driver.Finished += () => finished = true;

        WaitFor(() => driver.GamesPlayed == 1, "the first game to be ranked", seconds: 60);
        WaitFor(() => GamesStarted == 2, "the next game", seconds: 10);
        WaitFor(() => finished, "the second game", seconds: 60);

        // The test does not choose the nickname, so it reads it from the saved account and looks
        // for that name in the ranking.
        var account = File.ReadAllText(Path.Combine(DeviceFolder, AutoplayAccount.FileName));
        Assert.Contains("\"Created\":true", account, StringComparison.Ordinal);
        var nickname = System.Text.Json.JsonDocument.Parse(account).RootElement.GetProperty("Nickname").GetString();
        Assert.Contains(OffThread(() => Cloud.RankingAsync()), r => r.Name == nickname);
        Assert.True(Scene.ResultView.GameObject.ActiveSelf);
    }
}
