using Stormdrop.Engine;

namespace Stormdrop.Game.UI;

/// <summary>Shows the main screen when the game starts.</summary>
public sealed class GameController : Component
{
    protected override void Start() => UIManager.Instance.mainView.Show();
}
