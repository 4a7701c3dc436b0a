using Stormdrop.Engine;

namespace Stormdrop.Game.UI;

/// <summary>Holds the three screens; every screen change of the game goes through <see cref="Instance"/>.</summary>
public sealed class UIManager : Component
{
    private static UIManager? _instance;

    public UIMainView mainView = null!;
    public UIGamingView gamingView = null!;
    public UIResultView resultView = null!;

    /// <summary>The first active manager of the loaded scene, looked up again once the cached one is destroyed.</summary>
    public static UIManager Instance
    {
        get
        {
            if (!IsAlive(_instance))
            {
                _instance = FindFirstObjectByType<UIManager>()
                    ?? throw new InvalidOperationException("No active UIManager is in the scene.");
            }

            return _instance;
        }
    }
}
