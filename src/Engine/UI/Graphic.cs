namespace Stormdrop.Engine.UI;

/// <summary>
/// A UI element that draws into its rectangle. With <see cref="RaycastTarget"/> on it also catches
/// the pointer, for itself or for the control above it in the hierarchy.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    public Rendering.Color Color { get; set; } = Rendering.Color.White;

    public bool RaycastTarget { get; set; } = true;

    /// <summary>The control's state tint (hover, pressed, disabled) multiplied into <see cref="Color"/>.</summary>
    [field: NonSerialized]
    internal Rendering.Color Tint { get; set; } = Rendering.Color.White;

    /// <summary>Draws the element; <paramref name="alpha"/> is the product of the canvas groups above it.</summary>
    internal abstract void Draw(UIDrawContext context, float alpha);

    /// <summary>The colour to draw with: own colour, state tint and the groups' alpha.</summary>
    internal Rendering.Color EffectiveColor(float alpha)
    {
        var c = Color * Tint;
        return c with { A = c.A * alpha };
    }
}
