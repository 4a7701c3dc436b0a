using Stormdrop.Engine;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.UI;
using Stormdrop.Gameplay;

namespace Stormdrop.Game.UI;

/// <summary>
/// Pause: Escape or P during a game, or the window losing the focus, stands time still and shows
/// this overlay; resume goes on where the game stood, the main screen gives the game up. Time
/// standing still is what a replay records, so a paused game re-runs to the same score.
/// </summary>
public sealed class UIPauseView : UIView
{
    /// <summary>What shows while paused; this component stays active to hear the keys.</summary>
    public GameObject overlay = null!;
    public Button btn_resume = null!;
    public Button btn_mainScreen = null!;

    /// <summary>The run's games: only a game that has started and is not over pauses.</summary>
    [NonSerialized]
    public GameSeries games = null!;

    [NonSerialized]
    private bool _wasFocused = true;

    public bool IsPaused { get; private set; }

    public override void Show() => overlay.SetActive(true);

    public override void Hide() => overlay.SetActive(false);

    protected override void Awake()
    {
        base.Awake();
        btn_resume.Clicked += Resume;
        btn_mainScreen.Clicked += GiveUp;
    }

    /// <summary>Stands time still and shows the overlay; nothing happens outside a running game.</summary>
    public void Pause()
    {
        if (IsPaused || !InGame())
        {
            return;
        }

        IsPaused = true;
        Time.TimeScale = 0;
        Show();
    }

    public void Resume()
    {
        if (!IsPaused)
        {
            return;
        }

        IsPaused = false;
        Time.TimeScale = 1;
        Hide();
    }

    protected override void Update()
    {
        // A window that never had the focus (no window manager) does not pause: only losing it does.
        var focused = Application.IsFocused;
        var lostFocus = _wasFocused && !focused;
        _wasFocused = focused;
        var key = Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.P);
        if (IsPaused && key)
        {
            Resume();
        }
        else if (!IsPaused && (key || lostFocus))
        {
            Pause();
        }
    }

    private bool InGame() =>
        UIManager.Instance.gamingView.IsActiveAndEnabled && games.Field.Score is { HasStarted: true, IsOver: false };

    private void GiveUp()
    {
        Resume();
        UIManager.Instance.gamingView.Hide();
        Messages.ResetScene.Send();
        UIManager.Instance.mainView.Show();
    }
}
