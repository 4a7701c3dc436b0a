using Stormdrop.Engine;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.UI;

namespace Stormdrop.Game.UI;

/// <summary>Escape on the main screen asks before the game quits; Escape again or "stay" stays.</summary>
public sealed class UIQuitView : UIView
{
    /// <summary>The question; this component stays active to hear the key.</summary>
    public GameObject overlay = null!;
    public Button btn_quit = null!;
    public Button btn_stay = null!;

    /// <summary>Whether the question is open.</summary>
    public bool IsAsking => overlay.ActiveSelf;

    [NonSerialized]
    private bool _panelWasOpen;

    public override void Show() => overlay.SetActive(true);

    public override void Hide() => overlay.SetActive(false);

    protected override void Awake()
    {
        base.Awake();
        btn_quit.Clicked += Application.Quit;
        btn_stay.Clicked += Hide;
    }

    protected override void Update()
    {
        // Escape in the login panel cancels the login; the frame it closes in is the panel's too.
        var main = UIManager.Instance.mainView;
        var panelOpen = main.loginPanel is { } panel && panel.GameObject.ActiveSelf;
        var escape = Input.GetKeyDown(Key.Escape) && main.IsActiveAndEnabled && !panelOpen && !_panelWasOpen;
        _panelWasOpen = panelOpen;
        if (escape)
        {
            if (IsAsking)
            {
                Hide();
            }
            else
            {
                Show();
            }
        }
    }
}
