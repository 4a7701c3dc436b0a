using Stormdrop.Engine.UI;

namespace Stormdrop.Game.UI;

/// <summary>A screen: its object is active while it is shown, and it refreshes itself each time it becomes active.</summary>
public class UIView : UIBehaviour
{
    public virtual void Show() => GameObject.SetActive(true);

    public virtual void Hide() => GameObject.SetActive(false);
}
