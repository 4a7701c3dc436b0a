/*
 * Rebuilds a flat list of raycast targets from the canvases, scans it backwards for the hit and
 * climbs from there to a handler, all within one Route call. The hovered, pressed and focused
 * controls live in static fields that carry over between calls, so a drag or a focus spans many
 * frames. Route reads the wheel and typing from UIInput and clears them at its end, so that input
 * must be filled before the call.
 */
using System.Numerics;
using Stormdrop.Engine.Rendering;

namespace Stormdrop.Engine.UI;

/// <summary>
/// Routes the pointer to the UI once a frame: finds the top-most raycast target under the pointer
/// (canvases by sort order, graphics in drawing order, the last drawn on top; masks clip hits;
/// canvas groups that block no raycasts hide their branch), gives hover, press, drag, release and
/// click to the first handler on it or above it, the wheel to the first handler that scrolls, and
/// typing to the focused input field.
/// </summary>
internal static class UIEventSystem
{
    private static Target[] _targets = new Target[64];
    private static int _count;
    /// <summary>
    /// Spans -1e9 to 1e9 on both axes, so it serves as the bottom of the clip stack and
    /// intersecting an ordinary mask with it leaves the mask unchanged.
    /// </summary>
    private static readonly Rect Unclipped = new(-1e9f, -1e9f, 2e9f, 2e9f);
    private static readonly List<Rect> Clips = [];
    private static IPointerHandler? _hovered;
    private static IPointerHandler? _pressed;
    private static InputField? _focused;
    /// <summary>
    /// Mapping of the canvas hit at press time; drag and release convert through it even when the
    /// pointer has left that canvas, which keeps their positions comparable with the press
    /// position.
    /// </summary>
    private static CanvasMapping _pressMapping;
    private static Vector2 _lastPointer;
    private static Vector2 _pressPosition;

    public static void Route()
    {
        CollectTargets();
        var hit = FindHit(out var mapping);
        var handler = hit is null ? null : FindHandler(hit.GameObject);

        // A control that was disabled while held is dropped without PointerUp or Click.
        if (_pressed is not null && !IsLive(_pressed))
        {
            _pressed = null;
        }

        // Hover changes before the press is handled, so a control gets PointerEnter before its
        // first PointerDown. A handler that is no longer live gets no PointerExit; Selectable
        // clears its own flags in OnDisable.
        if (!ReferenceEquals(handler, _hovered))
        {
            if (_hovered is not null && IsLive(_hovered))
            {
                _hovered.PointerExit();
            }

            _hovered = handler;
            handler?.PointerEnter();
        }

        if (Input.PointerPressedThisFrame)
        {
            // Pressing anything but the focused field, empty space included, takes the focus away
            // before the new control sees PointerDown.
            if (_focused is not null && !ReferenceEquals(handler, _focused))
            {
                _focused.Unfocus();
            }

            _pressed = handler;
            _pressMapping = mapping;
            _pressPosition = _lastPointer = mapping.ToCanvas(Input.PointerPosition);
            handler?.PointerDown(new PointerEvent(_pressPosition, Vector2.Zero, _pressPosition));
        }
        else if (Input.IsPointerDown && _pressed is not null)
        {
            var position = _pressMapping.ToCanvas(Input.PointerPosition);
            _pressed.Drag(new PointerEvent(position, position - _lastPointer, _pressPosition));
            _lastPointer = position;
        }
        else if (Input.PointerReleasedThisFrame && _pressed is not null)
        {
            // The field is cleared before the callbacks run, so the local copy carries the control
            // through them.
            var pressed = _pressed;
            _pressed = null;
            var position = _pressMapping.ToCanvas(Input.PointerPosition);
            var e = new PointerEvent(position, position - _lastPointer, _pressPosition);
            pressed.PointerUp(e);
            // A click needs the release to land on the handler that was pressed. Handlers are
            // compared, not graphics, so pressing a button's label and releasing on its background
            // still counts.
            if (ReferenceEquals(pressed, handler))
            {
                pressed.Click(e);
            }
        }

        // Starts from the hit graphic rather than the found handler, because that handler may
        // decline the wheel and leave it to one further up.
        if (UIInput.Wheel != 0f && hit is not null)
        {
            ScrollFrom(hit.GameObject, UIInput.Wheel);
        }

        if (_focused is not null)
        {
            if (IsLive(_focused))
            {
                _focused.ApplyTyping();
            }
            else
            {
                _focused = null;
            }
        }

        UIInput.Reset();
        // Drops the references to graphics, so the reused array does not keep destroyed ones alive
        // until the next pass.
        Array.Clear(_targets, 0, _count);
    }

    /// <summary>Forgets the hovered, pressed and focused controls, for a new run.</summary>
    public static void Reset()
    {
        _hovered = _pressed = null;
        _focused = null;
    }

    public static void Focus(InputField field)
    {
        if (!ReferenceEquals(_focused, field))
        {
            // The new field is stored before the old one is told, so if that one calls back into
            // Unfocus here, the reference check fails and the new focus survives.
            var previous = _focused;
            _focused = field;
            previous?.Unfocus();
        }
    }

    public static void Unfocus(InputField field)
    {
        if (ReferenceEquals(_focused, field))
        {
            _focused = null;
        }
    }

    private static Graphic? FindHit(out CanvasMapping mapping)
    {
        // Later targets are drawn on top, so the scan runs from the end. Canvases can differ in
        // reference resolution, hence the conversion of the pointer for each target.
        for (var i = _count - 1; i >= 0; i--)
        {
            ref var target = ref _targets[i];
            var point = target.Mapping.ToCanvas(Input.PointerPosition);
            if (target.Clip.Contains(point) && target.Graphic.RectTransform.Contains(point))
            {
                mapping = target.Mapping;
                return target.Graphic;
            }
        }

        // Without a hit there is no canvas to take a mapping from; the default one still gives a
        // press on empty space a position.
        mapping = new CanvasMapping(Display.Viewport, Canvas.DefaultReferenceResolution);
        return null;
    }

    private static IPointerHandler? FindHandler(GameObject obj)
    {
        for (Transform? t = obj.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is IPointerHandler handler && components[i].IsActiveAndEnabled)
                {
                    return handler;
                }
            }
        }

        return null;
    }

    private static void ScrollFrom(GameObject obj, float amount)
    {
        for (Transform? t = obj.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is IPointerHandler handler && components[i].IsActiveAndEnabled && handler.Scroll(amount))
                {
                    return;
                }
            }
        }
    }

    private static bool IsLive(IPointerHandler handler) => handler is Component { IsActiveAndEnabled: true };

    private static void CollectTargets()
    {
        _count = 0;
        foreach (var canvas in Canvas.SortedRoots())
        {
            var mapping = new CanvasMapping(Display.Viewport, canvas.ReferenceResolution);
            Clips.Clear();
            Clips.Add(Unclipped);
            Collect(canvas.GameObject, mapping);
        }
    }

    private static void Collect(GameObject obj, in CanvasMapping mapping)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // The whole branch is skipped, so a nested group that does block raycasts cannot bring
            // its objects back.
            if (components[i] is CanvasGroup { Enabled: true, BlocksRaycasts: false })
            {
                return;
            }
        }

        var masked = false;
        for (var i = 0; i < components.Count; i++)
        {
            // One clip at most is pushed per object, matching the single removal after the
            // children. It is pushed before the graphics are added, so a mask clips its own
            // object's graphics too.
            if (components[i] is RectMask { Enabled: true } mask && !masked)
            {
                Clips.Add(Intersect(Clips[^1], mask.RectTransform.WorldRect));
                masked = true;
            }
        }

        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { Enabled: true, RaycastTarget: true } graphic)
            {
                Add(new Target(graphic, Clips[^1], mapping));
            }
        }

        var transform = obj.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            Collect(transform.GetChild(i).GameObject, mapping);
        }

        if (masked)
        {
            Clips.RemoveAt(Clips.Count - 1);
        }
    }

    /// <summary>
    /// Overlap of two rectangles, with size floored at zero when they are apart. Spans 0 to 100 and
    /// 60 to 150 give x 60, width 40; 0 to 100 and 120 to 150 give x 120, width 0 instead of -20.
    /// </summary>
    private static Rect Intersect(Rect a, Rect b)
    {
        var x = MathF.Max(a.XMin, b.XMin);
        var y = MathF.Max(a.YMin, b.YMin);
        return new Rect(x, y, MathF.Max(0f, MathF.Min(a.XMax, b.XMax) - x), MathF.Max(0f, MathF.Min(a.YMax, b.YMax) - y));
    }

    private static void Add(in Target target)
    {
        // Doubles when full, 64 to 128 and so on; the larger array is kept for later frames.
        if (_count == _targets.Length)
        {
            Array.Resize(ref _targets, _count * 2);
        }

        _targets[_count++] = target;
    }

    private readonly record struct Target(Graphic Graphic, Rect Clip, CanvasMapping Mapping);
}
