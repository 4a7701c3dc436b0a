namespace Stormdrop.Engine.UI;

/// <summary>
/// A control with the usual looks: its target graphic is tinted for the normal, hovered, pressed
/// and disabled states. It reacts only while <see cref="Interactable"/> and while no canvas group
/// above it turns interaction off.
/// </summary>
public abstract class Selectable : UIBehaviour, IPointerHandler
{
    private Graphic? _targetGraphic;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by state; defaults to the graphic on the same object.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic is { IsDestroyed: false } ? _targetGraphic : _targetGraphic = GameObject.GetComponent<Graphic>();
        set => _targetGraphic = value;
    }

    public Rendering.Color NormalColor { get; set; } = Rendering.Color.White;

    public Rendering.Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);

    public Rendering.Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Rendering.Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Interactable, and allowed by every canvas group above it.</summary>
    public bool IsInteractable => Interactable && AllowedByGroups && IsActiveAndEnabled;

    [field: NonSerialized]
    public bool IsHovered { get; private set; }

    [field: NonSerialized]
    public bool IsPressed { get; private set; }

    /// <summary>Set by each UI pass from the canvas groups above.</summary>
    [field: NonSerialized]
    internal bool AllowedByGroups { get; set; } = true;

    /// <summary>Tints the target graphic for the current state.</summary>
    internal void ApplyTint()
    {
        if (TargetGraphic is { } graphic)
        {
            graphic.Tint = !IsInteractable ? DisabledColor : IsPressed ? PressedColor : IsHovered ? HighlightedColor : NormalColor;
        }
    }

    void IPointerHandler.PointerEnter() => IsHovered = true;

    void IPointerHandler.PointerExit() => IsHovered = false;

    void IPointerHandler.PointerDown(in PointerEvent e)
    {
        if (IsInteractable)
        {
            IsPressed = true;
            OnPointerDown(e);
        }
    }

    void IPointerHandler.Drag(in PointerEvent e)
    {
        if (IsPressed && IsInteractable)
        {
            OnDrag(e);
        }
    }

    void IPointerHandler.PointerUp(in PointerEvent e)
    {
        if (IsPressed)
        {
            IsPressed = false;
            OnPointerUp(e);
        }
    }

    void IPointerHandler.Click(in PointerEvent e)
    {
        if (IsInteractable)
        {
            OnClick(e);
        }
    }

    protected virtual void OnPointerDown(in PointerEvent e)
    {
    }

    protected virtual void OnDrag(in PointerEvent e)
    {
    }

    protected virtual void OnPointerUp(in PointerEvent e)
    {
    }

    protected virtual void OnClick(in PointerEvent e)
    {
    }

    protected override void OnDisable()
    {
        IsPressed = false;
        IsHovered = false;
    }
}
