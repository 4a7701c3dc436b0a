using System.Globalization;
using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Engine.Logging;
using Stormdrop.Engine.Preferences;
using Stormdrop.Engine.Rendering;
using Stormdrop.Engine.Tweening;
using Stormdrop.Engine.UI;
using Stormdrop.Gameplay;
using Stormdrop.Platform;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.Game.UI;

/// <summary>
/// The result screen: the score of the game just played beside the best on the device (a new best
/// is marked), the world ranking of "LevelRank" (top 100) with the player's own place pinned under
/// it, however far down; a row a verified run backs can be watched. Back to the main screen, the
/// next game at once, or the skin tip.
/// </summary>
public sealed class UIResultView : UIView
{
    /// <summary>What the screen says when the ranking cannot be fetched; the rows shown before stay.</summary>
    public const string RankingFailedNotice = "The ranking could not be loaded. It shows what it showed last.";

    /// <summary>What a row shows for a ranked player without a nickname.</summary>
    public const string UnnamedPlayer = "(no name)";

    /// <summary>What the score's caption says normally, and when the game set a new best.</summary>
    public const string ScoreCaption = "SCORE";
    public const string NewBestCaption = "NEW BEST!";

    /// <summary>What the pinned row says while the player's place is asked for, and when there is none to show.</summary>
    public const string OwnPlaceLoading = "YOU · …";
    public const string OwnPlaceLoggedOut = "YOU · log in for a world place";
    public const string OwnPlaceUnranked = "YOU · no world place yet";
    public const string OwnPlaceFailed = "YOU · your place could not be loaded";

    // The score counts up while the screen slides in.
    private const float CountUpSeconds = 0.8f;

    public Button btn_back = null!;
    public Button btn_Skin = null!;
    public Button btn_continue = null!;
    public Label lab_historyScore = null!;
    public RectTransform rankGroup = null!;
    public RectTransform buttonGroup = null!;
    public RankScrollView sv_rank = null!;

    /// <summary>Makes the whole screen way for a watched game, and brings it back as it was.</summary>
    public CanvasGroup screenGroup = null!;

    /// <summary>Plays a ranked row's run, in place of the field behind this screen.</summary>
    public WatchedGame watch = null!;

    /// <summary>The run's games, which the continue button starts.</summary>
    [NonSerialized]
    public GameSeries games = null!;

    /// <summary>Says what went wrong with the upload or the ranking; empty when nothing did.</summary>
    public Label lab_notice = null!;

    /// <summary>The score of the game just played and its caption, in their plain colours, and the colour of a new best.</summary>
    public Label lab_score = null!;
    public Label lab_scoreCaption = null!;
    public Color scoreColor;
    public Color captionColor;
    public Color newBestColor;

    /// <summary>The new best's badge behind the score: hidden unless the game set one, then it drops in.</summary>
    public CanvasGroup newBestBadge = null!;

    /// <summary>The player's own world place, pinned under the list.</summary>
    public Label lab_ownRank = null!;

    [NonSerialized]
    public LastGame lastGame = null!;

    [NonSerialized]
    private int _countTo;

    [NonSerialized]
    private float _countTime;

    // Answers to an earlier showing of the screen are dropped.
    [NonSerialized]
    private int _showing;

    [NonSerialized]
    private string? _uploadNotice;

    [NonSerialized]
    private string? _rankingNotice;

    [NonSerialized]
    private string? _watchNotice;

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
        sv_rank.Context.OpenRun = OnOpenRun;
        watch.Began += () => ShowScreen(false);
        watch.Ended += () => ShowScreen(true);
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
        _watchNotice = null;
        RefreshNotice();
        _showing++;
        ShowScore();
        UpdateRank();
        UpdateOwnPlace();
    }

    protected override void Update()
    {
        if (_countTime < CountUpSeconds && lastGame.HasEnded)
        {
            _countTime += Time.DeltaTime;
            var shown = (int)MathF.Round(_countTo * Easing.Evaluate(Ease.OutCubic, MathF.Min(1f, _countTime / CountUpSeconds)));
            lab_score.Text = shown.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>What the pinned row says of a place (rank from 0) and its value.</summary>
    internal static string OwnPlaceOf(PlatformRanking entry)
    {
        var row = RowOf(entry);
        return string.Create(CultureInfo.InvariantCulture, $"YOU · #{row.Index:N0} · {row.Score}");
    }

    private void ShowScore()
    {
        var newBest = lastGame.IsNewBest;
        _countTo = lastGame.Score;
        _countTime = 0f;
        lab_score.Text = lastGame.HasEnded ? "0" : "–";
        lab_score.Color = newBest ? newBestColor : scoreColor;
        lab_scoreCaption.Text = newBest ? NewBestCaption : ScoreCaption;
        lab_scoreCaption.Color = newBest ? newBestColor : captionColor;
        Tweens.KillTweensOf(newBestBadge);
        newBestBadge.Alpha = 0f;
        newBestBadge.GameObject.SetActive(newBest);
        if (newBest)
        {
            var badge = newBestBadge.GameObject.GetComponent<RectTransform>()!;
            Tweens.KillTweensOf(badge);
            badge.AnchoredPosition = badge.AnchoredPosition with { Y = 40 };
            badge.TweenAnchoredPositionY(0, 0.5f).SetEase(Ease.OutBack);
            newBestBadge.TweenAlpha(1f, 0.25f);
        }
    }

    /// <summary>The row of one ranking: place from 1, a placeholder for a missing nickname, the value truncated and kept within 32 bits.</summary>
    internal static RankItemData RowOf(PlatformRanking ranking)
    {
        var name = ranking.User["nickname"];
        var value = double.IsNaN(ranking.Value) ? 0d : Math.Truncate(ranking.Value);
        var score = (int)Math.Clamp(value, int.MinValue, int.MaxValue);
        return new RankItemData(ranking.Rank + 1, string.IsNullOrEmpty(name) ? UnnamedPlayer : name, score, ranking.RunId);
    }

    private async void UpdateRank()
    {
        var showing = _showing;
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
            if (showing == _showing)
            {
                _rankingNotice = RankingFailedNotice;
                RefreshNotice();
            }

            return;
        }
        finally
        {
            PendingRankRequests--;
        }

        if (showing != _showing)
        {
            return;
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

    // Asked apart from the top 100: the place is shown however far down it is.
    private async void UpdateOwnPlace()
    {
        var showing = _showing;
        PendingRankRequests++;
        lab_ownRank.Text = OwnPlaceLoading;
        string shown;
        try
        {
            var player = await AccountBridge.Sdk.GetCurrentUserAsync();
            var place = player is null ? null
                : await AccountBridge.Sdk.CreateLeaderboard(ScoreUpload.Statistic, MemberTypes.User).GetUserRankAsync(player, around: 0);
            shown = player is null ? OwnPlaceLoggedOut : place is null ? OwnPlaceUnranked : OwnPlaceOf(place.Entry);
        }
        catch (PlatformException error)
        {
            Log.Warning($"The player's own place could not be loaded ({error.Code}: {error.Message}).");
            shown = OwnPlaceFailed;
        }
        finally
        {
            PendingRankRequests--;
        }

        if (showing == _showing)
        {
            lab_ownRank.Text = shown;
        }
    }

    private void RefreshNotice() =>
        lab_notice.Text = string.Join("\n", new[] { _uploadNotice, _rankingNotice, _watchNotice }.Where(n => n is not null));

    private async void OnOpenRun(RankItemData row)
    {
        if (watch.IsBusy)
        {
            return;
        }

        // The count-up reads the field that makes way for the watched one: it ends at its figure now.
        if (lastGame.HasEnded)
        {
            _countTime = CountUpSeconds;
            lab_score.Text = _countTo.ToString(CultureInfo.InvariantCulture);
        }

        var showing = _showing;
        var notice = await watch.OpenAsync(row);
        if (showing == _showing)
        {
            _watchNotice = notice;
            RefreshNotice();
        }
    }

    private void ShowScreen(bool shown)
    {
        screenGroup.Alpha = shown ? 1f : 0f;
        screenGroup.BlocksRaycasts = shown;
    }

    private void OnBack()
    {
        if (watch.IsBusy)
        {
            return;
        }

        Hide();
        Messages.ResetScene.Send();
        UIManager.Instance.mainView.Show();
    }

    private void OnContinue()
    {
        if (watch.IsBusy)
        {
            return;
        }

        Hide();
        Messages.ResetScene.Send();
        games.RequestStart();
        UIManager.Instance.gamingView.Show();
    }

    private void OnSkin() => Messages.SkinTips.Send();
}
