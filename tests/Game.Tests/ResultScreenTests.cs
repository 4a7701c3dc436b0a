/*
 * Plays real games up to the result screen and checks the score, the best and the player's own
 * place in the ranking. The best is kept in the device's preferences, while the ranking comes from
 * the service, so the two can differ. The tests therefore prepare each side separately:
 * preferences through the launch callback, other players through the service's database or a
 * ranked account. The result screen loads its ranking asynchronously, so its texts are read only
 * once no rank request is pending.
 */
using Microsoft.Data.Sqlite;
using Stormdrop.Engine.Preferences;
using Stormdrop.Game.Tests.Support;
using Stormdrop.Game.UI;

namespace Stormdrop.Game.Tests;

// The ranking here is prepared (players ahead with scores no game made), so it ranks uploads as they come.
public sealed class ResultScreenTests() : GameTest(UnverifiedRanking)
{
    private UIResultView Result => Scene.ResultView;

    /// <summary>Logged in as <paramref name="nickname"/> with <paramref name="best"/> kept on the device, from the start button to the result screen with its ranking.</summary>
    private void PlayOneGame(string nickname, int best)
    {
        // The login has to come before the launch, since the game picks up the account from the
        // device folder when it starts.
        LogInBeforeLaunch(nickname);
        Launch(() => PreferenceStore.SetInt(GamePreferences.HistoryScore, best));
        WaitForMainScreen();
        Click(Scene.MainView.btn_Start);
        WaitFor(() => Result.GameObject.ActiveSelf, "the game over and the result screen", seconds: 60);
        WaitFor(() => Result.PendingRankRequests == 0, "the ranking and the own place");
        Host.StepSeconds(1f); // the score counts up while the screen slides in
    }

    /// <summary>
    /// Puts <paramref name="count"/> players with high scores straight into the service's database:
    /// registering that many through the service would meet its attempt limits.
    /// </summary>
    private void RankPlayersAhead(int count)
    {
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(Cloud.ServerData, "cloud", "cloud.db") }.ToString());
        db.Open();
        using var insert = db.CreateCommand();
        // Two statements run per player: last_insert_rowid() ties the score to the user row
        // inserted just before it, so they must stay together and in this order.
        insert.CommandText = """
            INSERT INTO users (nickname, nickname_key, password_hash, created_at) VALUES ($name, $name, 'none', 0);
            INSERT INTO statistics (user_id, name, version, value, reached_at) VALUES (last_insert_rowid(), 'LevelRank', 0, $value, 0);
            """;
        var name = insert.Parameters.Add("$name", SqliteType.Text);
        var value = insert.Parameters.Add("$value", SqliteType.Real);
        // The scores fall by one per player: TOP000 gets 5000 and, with a count of 100, TOP099
        // gets 4901.
        for (var i = 0; i < count; i++)
        {
            (name.Value, value.Value) = ($"TOP{i:D3}", 5000.0 - i);
            insert.ExecuteNonQuery();
        }
    }

    [Fact]
    public void A_new_best_is_marked_beside_the_best_and_the_own_place_shows_outside_the_top_100()
    {
        // The 100 players hold 5000 down to 4901, more than an unsteered game reaches, so the
        // player comes in at place 101.
        RankPlayersAhead(100);

        PlayOneGame("Ace", best: 0);

        var score = Scene.Field.Score.Score;
        // With a stored best of 0, only a score above 0 can count as a new best.
        Assert.True(score > 0);
        Assert.Equal((score.ToString(), score.ToString()), (Result.lab_score.Text, Result.lab_historyScore.Text));
        Assert.Equal(UIResultView.NewBestCaption, Result.lab_scoreCaption.Text);
        Assert.True(Result.newBestBadge.GameObject.ActiveSelf);
        Assert.Equal(1f, Result.newBestBadge.Alpha);
        // The list stops at 100 rows, so the player at place 101 appears only in the line for the
        // own place.
        Assert.Equal(100, Result.sv_rank.RowCount);
        Assert.Equal($"YOU · #101 · {score}", Result.lab_ownRank.Text);
    }

    [Fact]
    public void A_game_below_the_best_shows_its_score_beside_it_without_the_mark()
    {
        PlayOneGame("Steady", best: 4321);

        var score = Scene.Field.Score.Score;
        Assert.InRange(score, 1, 4320);
        Assert.Equal((score.ToString(), "4321"), (Result.lab_score.Text, Result.lab_historyScore.Text));
        Assert.Equal(UIResultView.ScoreCaption, Result.lab_scoreCaption.Text);
        Assert.False(Result.newBestBadge.GameObject.ActiveSelf);
        // The place goes by the score this game uploaded, not by the 4321 kept on the device, and
        // nobody else is ranked on this service.
        Assert.Equal($"YOU · #1 · {score}", Result.lab_ownRank.Text);
    }

    [Fact]
    public void The_own_place_says_so_when_the_player_is_logged_out_unranked_or_it_cannot_be_loaded()
    {
        // One ranked player gives the list a row, so the wait below can tell a loaded ranking from
        // one that has not arrived.
        OffThread(() => Cloud.RankAsync("Veteran", 4213));
        Launch();
        WaitForMainScreen();
        Scene.MainView.Hide();
        Result.Show(); // logged out, the main screen offers only the login
        WaitFor(() => Result.PendingRankRequests == 0 && Result.sv_rank.RowCount == 1, "the ranking");
        Assert.Equal(UIResultView.OwnPlaceLoggedOut, Result.lab_ownRank.Text);
        Assert.Equal("–", Result.lab_score.Text); // no game was played
        // The device folder outlives the run, so the login that follows is found by the next
        // launch.
        Quit();

        LogInBeforeLaunch("Fresh");
        Launch();
        WaitForMainScreen();
        Click(Scene.MainView.btn_rank);
        WaitFor(() => Result.PendingRankRequests == 0, "the ranking");
        // This account exists but has never uploaded a score.
        Assert.Equal(UIResultView.OwnPlaceUnranked, Result.lab_ownRank.Text);

        Click(Result.btn_back);
        OffThread(Cloud.StopAsync);
        Click(Scene.MainView.btn_rank);
        // No pending requests would also be true before the loading starts, so the wait asks for
        // the notice as well.
        WaitFor(() => Result.PendingRankRequests == 0 && Result.lab_notice.Text.Length > 0, "the failed ranking");
        Assert.Equal(UIResultView.OwnPlaceFailed, Result.lab_ownRank.Text);
        Assert.Contains(Log.Entries, e => e.Message.StartsWith("The player's own place could not be loaded (80001", StringComparison.Ordinal));
    }

    /// <summary>
    /// The service counts ranks from 0, so 4212 is shown as #4,213. The score loses its fraction
    /// without rounding: 57.9 becomes 57.
    /// </summary>
    [Theory]
    [InlineData(0, 57.0, "YOU · #1 · 57")]
    [InlineData(4212, 57.9, "YOU · #4,213 · 57")]
    [InlineData(1_234_566, 3.0, "YOU · #1,234,567 · 3")]
    public void The_own_place_reads_as_a_place_from_1_with_thousands_marked_and_the_score(int rank, double value, string shown)
    {
        var entry = new Stormdrop.Platform.PlatformRanking(rank, new Stormdrop.Platform.PlatformUser("7", "Ace"), value, []);

        Assert.Equal(shown, UIResultView.OwnPlaceOf(entry));
    }
}
