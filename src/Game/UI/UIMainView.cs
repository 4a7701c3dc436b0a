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
using TamselFramework.Runtime.EngineExtend;

namespace Stormdrop.Game.UI;

/// <summary>
/// The main screen: the intro, the best score and gem count, the look for the login state, and
/// the start button, which logs the player in when needed and then starts a game.
/// </summary>
public sealed class UIMainView : UIView
{
    // How long the first game after a login waits for its run ticket.
    private static readonly TimeSpan TicketWait = TimeSpan.FromSeconds(2);

    public Transform firstPlatform = null!;
    public RectTransform buttonGroup = null!;
    public Button btn_Start = null!;
    public Button btn_Share = null!;
    public Button btn_Skin = null!;
    public Button btn_rank = null!;
    public Image img_startButton = null!;
    public Sprite loginImage = null!;
    public Vector2 loginSize;
    public Sprite playImage = null!;
    public Vector2 playSize;
    public Label lab_historyScore = null!;
    public Label lab_gemCount = null!;

    /// <summary>The login panel, closed once the login it was asked for has ended.</summary>
    public LoginPanel? loginPanel;

    /// <summary>The run's games, which the start button starts.</summary>
    [NonSerialized]
    public GameSeries games = null!;

    // A click while a start flow is pending (login, or the slide to the gaming screen) is ignored.
    [NonSerialized]
    private bool _startPending;

    /// <summary>Whether a start flow is under way.</summary>
    public bool IsStartPending => _startPending;

    protected override void Awake()
    {
        base.Awake();
        btn_Start.Clicked += OnStartButtonClicked;
        btn_rank.Clicked += OnRankButtonClicked;
        btn_Skin.Clicked += OnSkinButtonClicked;
    }

    protected override void OnEnable() => ShowView();

    private async void ShowView()
    {
        var loggedIn = await AccountBridge.CheckLoginState();
        // A replayed intro starts afresh; the slides of an earlier showing must not go on writing.
        DropInFirstPlatform();
        Tweens.KillTweensOf(buttonGroup);
        buttonGroup.AnchoredPosition = new Vector2(0, -290);
        buttonGroup.TweenAnchoredPositionY(-190, 1f);
        lab_historyScore.Text = PreferenceStore.GetInt(GamePreferences.HistoryScore).ToString(CultureInfo.InvariantCulture);
        lab_gemCount.Text = PreferenceStore.GetInt(GamePreferences.GemCount).ToString(CultureInfo.InvariantCulture);
        btn_Share.GameObject.SetActive(loggedIn);
        btn_Skin.GameObject.SetActive(loggedIn);
        btn_rank.GameObject.SetActive(loggedIn);
        img_startButton.Sprite = loggedIn ? playImage : loginImage;
        img_startButton.RectTransform.SetSize(loggedIn ? playSize : loginSize);
        if (loggedIn && await AccountBridge.Sdk.GetCurrentUserAsync() is { } user)
        {
            await ScoreUpload.SendUnsentAsync(user);
        }
    }

    /// <summary>A new field waits for the next game: while the screen shows, its first platform comes in as at the intro.</summary>
    internal void ShowField(Transform platform)
    {
        firstPlatform = platform;
        if (IsActiveAndEnabled)
        {
            DropInFirstPlatform();
        }
    }

    private void DropInFirstPlatform()
    {
        Tweens.KillTweensOf(firstPlatform);
        firstPlatform.Position = new Vector3(0, -4, 0);
        firstPlatform.TweenPositionY(0, 1f).SetEase(Ease.OutBounce);
    }

    private void OnStartButtonClicked()
    {
        if (_startPending)
        {
            return;
        }

        _startPending = true;
        LoginOrStart();
    }

    private async void LoginOrStart()
    {
        bool loggedIn;
        try
        {
            loggedIn = await AccountBridge.CheckLoginState();
        }
        catch
        {
            _startPending = false;
            throw;
        }

        if (loggedIn)
        {
            StartTransition();
            return;
        }

        try
        {
            PlatformUser user;
            try
            {
                user = await AccountBridge.Sdk.LoginWithPlatformAccountAsync();
            }
            finally
            {
                loginPanel?.Close();
            }

            Log.Info($"login success:{user}");
            SendUnsent(user);
            // The game asked for no ticket while no one was logged in: this one is asked for now,
            // so the first game of the session is played on it too; a slow answer does not hold it up long.
            await Task.WhenAny(RunTickets.AskAheadAsync(), Task.Delay(TicketWait));
            StartTransition();
        }
        catch (Exception error)
        {
            if (error is PlatformException platformError)
            {
                Log.Info($"encounter exception:{platformError.Code} message:{platformError.Message}");
                if (platformError.Code == PlatformErrorCodes.LoginCancelled)
                {
                    Log.Info("登录取消");
                }
            }

            _startPending = false;
        }
    }

    // Not awaited: the game starts at once. An unexpected failure reaches the engine's log as unhandled.
    private static async void SendUnsent(PlatformUser user) => await ScoreUpload.SendUnsentAsync(user);

    private void StartTransition()
    {
        // The intro's bounce must not go on moving the first platform under the hero once the
        // game has started: it would fling the hero up into the thunder.
        Tweens.KillTweensOf(firstPlatform, complete: true);
        games.RequestStart();
        Tweens.KillTweensOf(buttonGroup);
        buttonGroup.TweenAnchoredPositionY(-290, 1f).OnComplete(() =>
        {
            _startPending = false;
            Hide();
            UIManager.Instance.gamingView.Show();
        });
    }

    private void OnRankButtonClicked()
    {
        Hide();
        UIManager.Instance.resultView.Show();
    }

    private void OnSkinButtonClicked() => Messages.SkinTips.Send();
}
