namespace Stormdrop.Engine.UI;

/// <summary>
/// A UI component that takes pointer input. The event system gives the events to the first handler
/// found on the top-most raycast target under the pointer or on its ancestors.
/// </summary>
internal interface IPointerHandler
{
    void PointerEnter()
    {
    }

    void PointerExit()
    {
    }

    void PointerDown(in PointerEvent e)
    {
    }

    /// <summary>Every frame the pointer stays down after going down on this handler.</summary>
    void Drag(in PointerEvent e)
    {
    }

    void PointerUp(in PointerEvent e)
    {
    }

    /// <summary>Pressed and released on this handler.</summary>
    void Click(in PointerEvent e)
    {
    }

    /// <summary>The mouse wheel turned over this handler; true when it used the turn.</summary>
    bool Scroll(float amount) => false;
}
