namespace Stormdrop.Engine.UI;

/// <summary>A control that raises <see cref="Clicked"/> when pressed and released inside it.</summary>
public sealed class Button : Selectable
{
    public event Action? Clicked;

    /// <summary>Clicks the button from code, as the pointer would (nothing happens while it is not interactable).</summary>
    public void Click()
    {
        if (IsInteractable)
        {
            Clicked?.Invoke();
        }
    }

    protected override void OnClick(in PointerEvent e) => Clicked?.Invoke();
}
