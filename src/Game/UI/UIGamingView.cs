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
/// it saves the best score and gems, uploads the game's score and hands over to the result screen.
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

    /// <summary>The run's games: this screen follows only them, so a game watched from the ranking counts for nothing.</summary>
    [NonSerialized]
    public GameSeries games = null!;

    [NonSerialized]
    private int curLevel;

    // From a game's start to its game over: the messages of the field in play are the player's.
    [NonSerialized]
    private bool _playing;

    // Who was logged in when this screen was shown for the game: the score is kept for them when
    // the session cannot be read at game over.
    [NonSerialized]
    private PlatformUser? _player;

    /// <summary>The score of the running game.</summary>
    public int CurrentLevel => curLevel;

    protected override void Awake()
    {
        base.Awake();
        MessageSystem.AddListener<Messages.SyncHP>(OnSyncHP);
        MessageSystem.AddListener<Messages.SyncLevelNumber>(OnSyncLevelNumber);
        MessageSystem.AddListener<Messages.GetGem>(OnGetGem);
        games.GameStarting += field =>
        {
            _playing = true;
            field.Score.Ended += OnGameOver;
        };
    }

    protected override void OnEnable()
    {
        lab_gemCount.Text = PreferenceStore.GetInt(GamePreferences.GemCount).ToString(CultureInfo.InvariantCulture);
        RememberPlayer();
    }

    private async void RememberPlayer()
    {
        _player = null;
        try
        {
            _player = await AccountBridge.Sdk.GetCurrentUserAsync();
        }
        catch (PlatformException error)
        {
            Log.Warning($"The player of this game could not be read ({error.Code}: {error.Message}).");
        }
    }

    private void OnSyncHP(IMessage message)
    {
        if (_playing && message is Messages.SyncHP hp)
        {
            slider_HP.Value = (float)hp.curHP / hp.maxHP;
        }
    }

    private void OnSyncLevelNumber(IMessage message)
    {
        if (_playing && message is Messages.SyncLevelNumber level)
        {
            curLevel = level.LevelNumber;
            lab_levelNumber.Text = curLevel.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void OnGetGem(IMessage message)
    {
        if (_playing && message is Messages.GetGem gem)
        {
            lab_gemCount.Text = GamePreferences.Add(GamePreferences.GemCount, gem.value).ToString(CultureInfo.InvariantCulture);
        }
    }

    // The game over of the player's field, not of any field: one that was given up, or watched, ends no game of theirs.
    private void OnGameOver(ScoreKeeper score)
    {
        _playing = false;
        if (PreferenceStore.GetInt(GamePreferences.HistoryScore) < curLevel)
        {
            PreferenceStore.SetInt(GamePreferences.HistoryScore, curLevel);
        }

        // On the disk before the upload starts, not a moment later: the program may be killed now.
        var best = PreferenceStore.GetInt(GamePreferences.HistoryScore);
        var gems = PreferenceStore.GetInt(GamePreferences.GemCount);
        if (PreferenceStore.Save())
        {
            Log.Info($"Game over at level {curLevel}: the best score {best} and {gems} gems are saved.");
        }
        else
        {
            Log.Warning($"Game over at level {curLevel}: the best score {best} and {gems} gems could not be saved yet; the store retries.");
        }

        UpdateRankToServer();
    }

    // A failed upload must not leave the player on this screen: the result screen follows with a
    // notice, and the score is kept for the next upload.
    private async void UpdateRankToServer()
    {
        var score = curLevel;
        var player = _player;
        PlatformUser? user;
        try
        {
            user = await AccountBridge.Sdk.GetCurrentUserAsync();
        }
        catch (PlatformException error)
        {
            ShowResult(KeepForPlayer(player, score, error));
            return;
        }

        ShowResult(user is null ? NotLoggedInNotice : await SendAsync(user, score));
    }

    private static async Task<string?> SendAsync(PlatformUser user, int score)
    {
        try
        {
            await ScoreUpload.SendAsync(user, score);
            return null;
        }
        catch (PlatformException error)
        {
            Log.Warning($"The score {score} could not be uploaded ({error.Code}: {error.Message}); it is kept for the next upload.");
            return UploadFailedNotice;
        }
    }

    // Without a readable session nothing can be sent now; the score waits for the player of this
    // game, whose next login sends it.
    private static string KeepForPlayer(PlatformUser? player, int score, PlatformException error)
    {
        if (player is null)
        {
            Log.Warning($"The current user could not be read ({error.Code}: {error.Message}) and no one was logged in when the game started, so the score {score} was not kept.");
            return NotLoggedInNotice;
        }

        // With the game's replay: a ranking of verified runs takes the score only with it.
        ScoreOutbox.Hold(player.Id, score, RunTickets.TakeFinished());
        Log.Warning($"The current user could not be read ({error.Code}: {error.Message}); the score {score} is kept for {player} until the next login.");
        return UploadFailedNotice;
    }

    private void ShowResult(string? notice)
    {
        curLevel = 0;
        Hide();
        var result = UIManager.Instance.resultView;
        result.Show();
        result.ShowUploadNotice(notice);
    }
}
