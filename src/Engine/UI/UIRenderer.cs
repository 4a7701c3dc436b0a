/*
 * Render sets the canvas mapping and the base clip, then Walk recurses through the hierarchy.
 * Alpha and interactability pass down as arguments, so siblings do not affect each other, while
 * clips sit on a shared stack that must be balanced on return. The walk also updates layout and
 * the group permission that Selectable reads, so it matters even when nothing is drawn.
 */
using Raylib_cs;

namespace Stormdrop.Engine.UI;

/// <summary>
/// Walks the canvases by sort order and their hierarchies in order, applying canvas groups
/// (alpha, interactable), control tints and rectangle masks, and draws the graphics. Objects that
/// are inactive hide their whole branch.
/// </summary>
internal sealed class UIRenderer
{
    private readonly UIDrawContext _context = new();
    private readonly List<Rectangle> _clips = [];
    /// <summary>
    /// When false, graphics, carets and scissor calls are skipped, but layout, tints and the clip
    /// stack are still worked through.
    /// </summary>
    private bool _draw;

    public void Render(Rectangle viewport, bool draw)
    {
        _draw = draw;
        foreach (var canvas in Canvas.SortedRoots())
        {
            _context.Set(new CanvasMapping(viewport, canvas.ReferenceResolution));
            _clips.Clear();
            _clips.Add(viewport);
            Walk(canvas.GameObject, 1f, true);
        }
    }

    private void Walk(GameObject obj, float alpha, bool interactable)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        var components = obj.Components;
        // Groups are settled in a loop of their own so that a Selectable listed before the group
        // still sees its effect. Alpha 0.5 from above and 0.4 here give 0.2, or 0.4 if parent
        // groups are ignored.
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup { Enabled: true } group)
            {
                alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
                interactable = group.IgnoreParentGroups ? group.Interactable : interactable && group.Interactable;
            }
        }

        var masked = false;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case RectTransform rect:
                    rect.EnsureLayout();
                    break;
                case Selectable selectable:
                    selectable.AllowedByGroups = interactable;
                    selectable.ApplyTint();
                    break;
                case RectMask { Enabled: true } mask when !masked:
                    masked = PushClip(mask.RectTransform.WorldRect);
                    break;
            }
        }

        // Zero alpha skips just this object's drawing; the children are still walked, since a
        // group below may ignore its parents and be visible.
        if (_draw && alpha > 0f)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Graphic { Enabled: true } graphic)
                {
                    graphic.Draw(_context, alpha);
                }
                else if (components[i] is InputField field)
                {
                    field.DrawCaret(_context, alpha);
                }
            }
        }

        var transform = obj.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            Walk(transform.GetChild(i).GameObject, alpha, interactable);
        }

        if (masked)
        {
            PopClip();
        }
    }

    /// <summary>
    /// Intersects the mask, in window units, with the clip around it, because a new scissor
    /// rectangle replaces the previous one rather than nesting. The result is true so that Walk
    /// knows to pop.
    /// </summary>
    private bool PushClip(Rect canvasRect)
    {
        var r = _context.Mapping.ToWindow(canvasRect);
        var outer = _clips[^1];
        var x = MathF.Max(r.X, outer.X);
        var y = MathF.Max(r.Y, outer.Y);
        var clip = new Rectangle(x, y, MathF.Max(0f, MathF.Min(r.X + r.Width, outer.X + outer.Width) - x), MathF.Max(0f, MathF.Min(r.Y + r.Height, outer.Y + outer.Height) - y));
        _clips.Add(clip);
        ApplyClip(clip);
        return true;
    }

    private void PopClip()
    {
        _clips.RemoveAt(_clips.Count - 1);
        // The viewport stays at the bottom of the stack, so there is an outer clip to restore.
        ApplyClip(_clips[^1]);
    }

    private void ApplyClip(Rectangle clip)
    {
        if (_draw)
        {
            // Scissor takes whole pixels: x 10.6 with width 20.2 becomes 10 and 21.
            Raylib.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
        }
    }
}
