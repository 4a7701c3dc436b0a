using System.Globalization;
using System.Numerics;
using Stormdrop.Engine.Logging;
using Stormdrop.Engine.Preferences;
using Stormdrop.Engine.Tweening;
using Stormdrop.Engine.UI;
using Stormdrop.Gameplay;
using Stormdrop.Platform;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.Game.UI;

/// <summary>
/// The result screen: the best score on the device and the world ranking of "LevelRank" (top 100);
/// back to the main screen, the next game at once, or the skin tip.
/// </summary>
public sealed class UIResultView : UIView
{
    /// <summary>What the screen says when the ranking cannot be fetched; the rows shown before stay.</summary>
    public const string RankingFailedNotice = "The ranking could not be loaded. It shows what it showed last.";

    /// <summary>What a row shows for a ranked player without a nickname.</summary>
    public const string UnnamedPlayer = "(no name)";

    public Button btn_back = null!;
    public Button btn_Skin = null!;
    public Button btn_continue = null!;
    public Label lab_historyScore = null!;
    public RectTransform rankGroup = null!;
    public RectTransform buttonGroup = null!;
    public RankScrollView sv_rank = null!;

    /// <summary>The run's games, which the continue button starts.</summary>
    [NonSerialized]
    public GameSeries games = null!;

    /// <summary>Says what went wrong with the upload or the ranking; empty when nothing did.</summary>
    public Label lab_notice = null!;

    [NonSerialized]
    private string? _uploadNotice;

    [NonSerialized]
    private string? _rankingNotice;

    /// <summary>Ranking requests started and not yet answered.</summary>
    public int PendingRankRequests { get; private set; }

    /// <summary>Shows (or, with null, clears) what became of the score just uploaded.</summary>
    public void ShowUploadNotice(string? notice)
    {
        _uploadNotice = notice;
        RefreshNotice();
    }

    protected override void Start()
    {
        btn_back.Clicked += OnBack;
        btn_continue.Clicked += OnContinue;
        btn_Skin.Clicked += OnSkin;
    }

    protected override void OnEnable()
    {
        Tweens.KillTweensOf(buttonGroup);
        Tweens.KillTweensOf(rankGroup);
        buttonGroup.AnchoredPosition = new Vector2(0, -290);
        buttonGroup.TweenAnchoredPositionY(-190, 1f);
        rankGroup.AnchoredPosition = new Vector2(0, 384);
        rankGroup.TweenAnchoredPositionY(30, 1f);
        lab_historyScore.Text = PreferenceStore.GetInt(GamePreferences.HistoryScore).ToString(CultureInfo.InvariantCulture);
        _uploadNotice = null;
        _rankingNotice = null;
        RefreshNotice();
        UpdateRank();
    }

    /// <summary>The row of one ranking: place from 1, a placeholder for a missing nickname, the value truncated and kept within 32 bits.</summary>
    internal static RankItemData RowOf(PlatformRanking ranking)
    {
        var name = ranking.User["nickname"];
        var value = double.IsNaN(ranking.Value) ? 0d : Math.Truncate(ranking.Value);
        var score = (int)Math.Clamp(value, int.MinValue, int.MaxValue);
        return new RankItemData(ranking.Rank + 1, string.IsNullOrEmpty(name) ? UnnamedPlayer : name, score);
    }

    private async void UpdateRank()
    {
        PendingRankRequests++;
        IReadOnlyList<PlatformRanking> rankings;
        try
        {
            var leaderboard = AccountBridge.Sdk.CreateLeaderboard(ScoreUpload.Statistic, MemberTypes.User);
            rankings = await leaderboard.GetResultsAsync(-1, 0, 100, ["nickname"], [], []);
        }
        catch (PlatformException error)
        {
            Log.Warning($"The ranking could not be loaded ({error.Code}: {error.Message}).");
            _rankingNotice = RankingFailedNotice;
            RefreshNotice();
            return;
        }
        finally
        {
            PendingRankRequests--;
        }

        var rows = new List<RankItemData>(rankings.Count);
        foreach (var ranking in rankings)
        {
            rows.Add(RowOf(ranking));
        }

        sv_rank.UpdateData(rows);
        _rankingNotice = null;
        RefreshNotice();
    }

    private void RefreshNotice() =>
        lab_notice.Text = string.Join("\n", new[] { _uploadNotice, _rankingNotice }.Where(n => n is not null));

    private void OnBack()
    {
        Hide();
        Messages.ResetScene.Send();
        UIManager.Instance.mainView.Show();
    }

    private void OnContinue()
    {
        Hide();
        Messages.ResetScene.Send();
        games.RequestStart();
        UIManager.Instance.gamingView.Show();
    }

    private void OnSkin() => Messages.SkinTips.Send();
}
