using System.Globalization;
using Stormdrop.Engine.Logging;
using Stormdrop.Engine.Preferences;
using Stormdrop.Engine.UI;
using Stormdrop.Gameplay;
using Stormdrop.Platform;
using TamselFramework.Runtime;

namespace Stormdrop.Game.UI;

/// <summary>
/// The screen shown while a game runs: hit points, level number (the score) and gems. At game over
/// it keeps the best score, uploads the game's score and hands over to the result screen.
/// </summary>
public sealed class UIGamingView : UIView
{
    /// <summary>What the result screen says when the score did not reach the ranking and was kept.</summary>
    public const string UploadFailedNotice = "Your score could not be sent. It is kept and sent next time you are online.";

    /// <summary>What the result screen says when no one is logged in at game over.</summary>
    public const string NotLoggedInNotice = "You are not logged in, so this score was not sent to the ranking.";

    public Slider slider_HP = null!;
    public Label lab_levelNumber = null!;
    public Label lab_gemCount = null!;

    [NonSerialized]
    private int curLevel;

    /// <summary>The score of the running game.</summary>
    public int CurrentLevel => curLevel;

    protected override void Awake()
    {
        base.Awake();
        MessageSystem.AddListener<Messages.SyncHP>(OnSyncHP);
        MessageSystem.AddListener<Messages.SyncLevelNumber>(OnSyncLevelNumber);
        MessageSystem.AddListener<Messages.GetGem>(OnGetGem);
        MessageSystem.AddListener<Messages.GameOver>(OnGameOver);
    }

    protected override void OnEnable() =>
        lab_gemCount.Text = PreferenceStore.GetInt(GamePreferences.GemCount).ToString(CultureInfo.InvariantCulture);

    private void OnSyncHP(IMessage message)
    {
        if (message is Messages.SyncHP hp)
        {
            slider_HP.Value = (float)hp.curHP / hp.maxHP;
        }
    }

    private void OnSyncLevelNumber(IMessage message)
    {
        if (message is Messages.SyncLevelNumber level)
        {
            curLevel = level.LevelNumber;
            lab_levelNumber.Text = curLevel.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void OnGetGem(IMessage message)
    {
        if (message is Messages.GetGem gem)
        {
            lab_gemCount.Text = GamePreferences.Add(GamePreferences.GemCount, gem.value).ToString(CultureInfo.InvariantCulture);
        }
    }

    private void OnGameOver(IMessage message)
    {
        if (PreferenceStore.GetInt(GamePreferences.HistoryScore) < curLevel)
        {
            PreferenceStore.SetInt(GamePreferences.HistoryScore, curLevel);
        }

        UpdateRankToServer();
    }

    // A failed upload must not leave the player on this screen: the result screen follows with a
    // notice, and the score is kept for the next upload.
    private async void UpdateRankToServer()
    {
        var score = curLevel;
        string? notice = null;
        try
        {
            if (await AccountBridge.Sdk.GetCurrentUserAsync() is { } user)
            {
                await ScoreUpload.SendAsync(user, score);
            }
            else
            {
                notice = NotLoggedInNotice;
            }
        }
        catch (PlatformException error)
        {
            Log.Warning($"The score {score} could not be uploaded ({error.Code}: {error.Message}); it is kept for the next upload.");
            notice = UploadFailedNotice;
        }

        curLevel = 0;
        Hide();
        var result = UIManager.Instance.resultView;
        result.Show();
        result.ShowUploadNotice(notice);
    }
}
