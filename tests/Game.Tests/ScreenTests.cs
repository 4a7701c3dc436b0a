using Stormdrop.Engine.Preferences;
using Stormdrop.Game.Tests.Support;
using Stormdrop.Game.UI;
using Stormdrop.Gameplay;
using Stormdrop.Platform;

namespace Stormdrop.Game.Tests;

public sealed class ScreenTests : GameTest
{
    /// <summary>Starts a game of the run, as the start button does, and shows its screen; the game's own first messages have come by then.</summary>
    private void StartGame()
    {
        Scene.MainView.Hide();
        Scene.Games.RequestStart();
        Scene.GamingView.Show();
        Host.Step();
    }

    [Fact]
    public void The_gaming_screen_shows_hit_points_level_and_gems_and_keeps_them_in_32_bits()
    {
        Launch();
        WaitForMainScreen();
        var gaming = Scene.GamingView;
        // Outside a game of the run (before one, or while a ranked game is watched) a gem counts for nothing.
        Messages.GetGem.Send(1);
        Assert.Equal(0, PreferenceStore.GetInt("GemCount"));
        StartGame();

        Messages.SyncHP.Send(3, 4);
        Assert.Equal(0.75f, gaming.slider_HP.Value);
        Messages.SyncLevelNumber.Send(57);
        Assert.Equal("57", gaming.lab_levelNumber.Text);
        Assert.Equal(57, gaming.CurrentLevel);
        for (var i = 0; i < 3; i++)
        {
            Messages.GetGem.Send(1);
        }

        Assert.Equal(3, PreferenceStore.GetInt("GemCount"));
        Assert.Equal("3", gaming.lab_gemCount.Text);

        // A count at the top of the 32-bit range stays there instead of turning negative.
        PreferenceStore.SetInt("GemCount", int.MaxValue - 1);
        Messages.GetGem.Send(5);
        Assert.Equal(int.MaxValue, PreferenceStore.GetInt("GemCount"));
    }

    [Theory]
    [InlineData(57, 57, 57)]
    [InlineData(40, 57, 57)]
    [InlineData(58, 57, 58)]
    public void At_game_over_only_a_higher_score_replaces_the_best(int score, int best, int kept)
    {
        Launch(() => PreferenceStore.SetInt("HistoryScore", best));
        WaitForMainScreen();
        StartGame();
        Messages.SyncLevelNumber.Send(score);

        Messages.GameOver.Send();
        Assert.Equal(kept, PreferenceStore.GetInt("HistoryScore"));

        // No one is logged in here: the result screen follows and says the score was not sent.
        WaitFor(() => Scene.ResultView.GameObject.ActiveSelf, "the result screen");
        Assert.False(Scene.GamingView.GameObject.ActiveSelf);
        Assert.Equal(0, Scene.GamingView.CurrentLevel);
        WaitFor(() => Scene.ResultView.PendingRankRequests == 0, "the ranking");
        Assert.Equal(UIGamingView.NotLoggedInNotice, Scene.ResultView.lab_notice.Text);
    }

    [Fact]
    public void The_skin_tip_is_fully_visible_for_half_a_second_then_fades_out_over_one()
    {
        Launch();
        var group = Scene.SkinTips.GetComponent<Stormdrop.Engine.UI.CanvasGroup>()!;
        Host.Step();

        Messages.SkinTips.Send();
        Assert.Equal(1f, group.Alpha);
        // The steps add up to 0.45, 1.0 and 1.55 s. That is just before the fade begins at 0.5 s,
        // about halfway through it, and just after its end at 1.5 s. The wide range in the middle
        // leaves the fade's curve open.
        Host.StepSeconds(0.45f);
        Assert.Equal(1f, group.Alpha);
        Host.StepSeconds(0.55f);
        Assert.InRange(group.Alpha, 0.05f, 0.95f);
        Host.StepSeconds(0.55f);
        Assert.Equal(0f, group.Alpha);
    }

    /// <summary>
    /// The rank counts from 0 and the row from 1, so rank 4 becomes place 5. Fractions are cut, not
    /// rounded (57.9 gives 57), values beyond 32 bits stop at the nearest limit, and NaN becomes 0.
    /// </summary>
    [Theory]
    [InlineData(0, "Ace", 57.0, 1, "Ace", 57)]
    [InlineData(4, "Ace", 57.9, 5, "Ace", 57)]
    [InlineData(1, null, 3.0, 2, UIResultView.UnnamedPlayer, 3)]
    [InlineData(2, "", 3.0, 3, UIResultView.UnnamedPlayer, 3)]
    [InlineData(0, "Big", 1e12, 1, "Big", int.MaxValue)]
    [InlineData(0, "Low", -1e12, 1, "Low", int.MinValue)]
    [InlineData(0, "NaN", double.NaN, 1, "NaN", 0)]
    public void A_ranking_becomes_a_row_with_its_place_from_1_a_name_and_a_32_bit_score(int rank, string? nickname, double value, int index, string name, int score)
    {
        var keys = new Dictionary<string, string> { ["id"] = "7" };
        // A null nickname leaves the key out altogether, which is a different case from the row
        // where the key holds an empty string.
        if (nickname is not null)
        {
            keys["nickname"] = nickname;
        }

        var row = UIResultView.RowOf(new PlatformRanking(rank, new PlatformUser(keys), value, []));
        Assert.Equal((index, name, score), (row.Index, row.Name, row.Score));
    }
}
