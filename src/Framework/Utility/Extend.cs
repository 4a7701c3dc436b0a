/*
 * Extension methods turn multi-step work on engine components, game objects, transforms and UI
 * rectangles into single calls. Overloads taking ints, loose floats or type names convert their
 * arguments and forward to the overload that does the work. Component requests end at the game
 * object, which returns a component it already has or adds one. Layer, tag and renderer calls
 * share one depth-first walk of the hierarchy. Anchor calls translate a preset into min and max
 * fractions of the parent, through a lookup table or a per-axis switch, while position, rotation
 * and scale setters compare with the current value through NearlyEqual.
 */
using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Engine.Rendering;
using Stormdrop.Engine.UI;
using static TamselFramework.Runtime.Utility.SetPropertyUtility;

namespace TamselFramework.Runtime.EngineExtend;

/// <summary>
/// Shortcuts for everyday work on engine objects: canvas groups, component lookups, hierarchy
/// walks, UI rectangle anchors and sizes, and set-if-changed positions. None keeps state; none
/// checks its target object for null.
/// </summary>
public static class Extend
{
    /// <summary>
    /// Indexed by the AnchorPresets value minus 1, so the rows must stay in the order of that
    /// enum's members. A row where Min equals Max pins the rectangle to one point of the parent; a
    /// row where they differ stretches it along that axis. Y grows upward: 1 is the parent's top
    /// edge and 0 its bottom.
    /// </summary>
    private static readonly (Vector2 Min, Vector2 Max)[] AnchorPresetTable =
    [
        (new(0f, 1f), new(0f, 1f)),
        (new(0.5f, 1f), new(0.5f, 1f)),
        (new(1f, 1f), new(1f, 1f)),
        (new(0f, 0.5f), new(0f, 0.5f)),
        (new(0.5f, 0.5f), new(0.5f, 0.5f)),
        (new(1f, 0.5f), new(1f, 0.5f)),
        (new(0f, 0f), new(0f, 0f)),
        (new(0.5f, 0f), new(0.5f, 0f)),
        (new(1f, 0f), new(1f, 0f)),
        (new(0f, 0f), new(0f, 1f)),
        (new(1f, 0f), new(1f, 1f)),
        (new(0.5f, 0f), new(0.5f, 1f)),
        (new(0f, 1f), new(1f, 1f)),
        (new(0f, 0.5f), new(1f, 0.5f)),
        (new(0f, 0f), new(1f, 0f)),
        (new(0f, 0f), new(1f, 1f)),
    ];

    /// <summary>
    /// Indexed by the PivotPresets value minus 1, row by row from the top left to the bottom right.
    /// Reordering the entries or the enum alone would silently give wrong pivots.
    /// </summary>
    private static readonly Vector2[] PivotPresetTable =
    [
        new(0f, 1f), new(0.5f, 1f), new(1f, 1f),
        new(0f, 0.5f), new(0.5f, 0.5f), new(1f, 0.5f),
        new(0f, 0f), new(0.5f, 0f), new(1f, 0f),
    ];

    // Canvas groups, lookups and components

    /// <summary>Makes the canvas's group (added when missing) fully visible and interactive.</summary>
    public static void EnableCanvasGroup(this Canvas canvas)
    {
        // The request may add a component to the canvas's object, so showing a canvas that had no
        // group leaves it with one.
        var group = canvas.ForceGetComponent<CanvasGroup>();
        group.Alpha = 1f;
        group.BlocksRaycasts = true;
        group.Interactable = true;
    }

    /// <summary>Makes the object's group (added when missing) invisible and lets the pointer through.</summary>
    public static void DisableCanvasGroup(this GameObject canvas)
    {
        // Hiding works through the group's properties, so a missing group has to be added first.
        // The object itself stays active, unlike one that is deactivated.
        var group = canvas.ForceGetComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        group.Interactable = false;
    }

    /// <summary>The object's UI rectangle, or null for an object with a plain transform only (lower case: the framework's established name).</summary>
    public static RectTransform? uiRect(this Component cp) => cp.GameObject.GetComponent<RectTransform>();

    public static RectTransform? uiRect(this GameObject go) => go.GetComponent<RectTransform>();

    /// <summary>True for null or a destroyed object; otherwise what the object's own equality with null says.</summary>
    public static bool IsNull(this EngineObject? obj) => obj is null || obj == null || obj.Equals(null);

    public static T ForceGetComponent<T>(this Component cp)
        where T : Component => cp.ForceGetComponent<T>(out _);

    public static T ForceGetComponent<T>(this Component cp, out bool exist)
        where T : Component => cp.GameObject.ForceGetComponent<T>(out exist);

    public static Component? ForceGetComponent(this Component cp, Type type) => cp.ForceGetComponent(type, out _);

    /// <summary>The component of kind <paramref name="type"/>, added when missing; null for a kind that is no component.</summary>
    public static Component? ForceGetComponent(this Component cp, Type type, out bool exist)
    {
        // Set before the check because the early return must also leave the out value assigned; a
        // refused kind therefore reports that nothing existed.
        exist = false;
        // IsSubclassOf is strict: it is false for Component itself and for interfaces, so those
        // give null here and nothing is added. The overload on GameObject lacks this filter and
        // hands such a kind on to AddComponent.
        if (!type.IsSubclassOf(typeof(Component)))
        {
            return null;
        }

        return cp.GameObject.ForceGetComponent(type, out exist);
    }

    public static Component? ForceGetComponent(this Component cp, string type) => cp.ForceGetComponent(type, out _);

    /// <summary>As the kind overload, with the kind named by its full name; an unknown name gives null.</summary>
    public static Component? ForceGetComponent(this Component cp, string type, out bool exist)
    {
        exist = false;
        // The out argument is written by the inner call just when the name resolves; for an
        // unknown name the false set above stands. A resolved type that is no component still ends
        // in null, through the check in the Type overload.
        return ResolveType(type) is { } resolved ? cp.ForceGetComponent(resolved, out exist) : null;
    }

    public static T ForceGetComponent<T>(this GameObject go)
        where T : Component => go.ForceGetComponent<T>(out _);

    public static T ForceGetComponent<T>(this GameObject go, out bool exist)
        where T : Component
    {
        // The pattern tests the bare reference, while the second test goes through the engine's
        // own equality, which can count a destroyed object as null. A component that fails it is
        // treated as missing and a new one is added below.
        if (go.GetComponent<T>() is { } found && found != null)
        {
            exist = true;
            return found;
        }

        // The out value tells whether the component was there before the call, so a caller can
        // initialise a newly added one exactly once.
        exist = false;
        return (T)go.AddComponent(typeof(T));
    }

    public static Component? ForceGetComponent(this GameObject go, Type type) => go.ForceGetComponent(type, out _);

    /// <summary>The component of kind <paramref name="type"/>, added when missing; the kind goes to the engine unchecked.</summary>
    public static Component? ForceGetComponent(this GameObject go, Type type, out bool exist)
    {
        // The kind is known just at run time, so the list is scanned instead of using the generic
        // lookup. A component of a derived kind matches as well, and the first match in list order
        // wins. Adding waits until the loop is over, so the list is not changed while it is being
        // enumerated.
        foreach (var component in go.Components)
        {
            if (type.IsInstanceOfType(component) && component != null)
            {
                exist = true;
                return component;
            }
        }

        exist = false;
        return go.AddComponent(type);
    }

    public static Component? ForceGetComponent(this GameObject go, string type) => go.ForceGetComponent(type, out _);

    public static Component? ForceGetComponent(this GameObject go, string type, out bool exist)
    {
        exist = false;
        // Goes to the GameObject overload, so a name that resolves to something other than a
        // component is not filtered out here, in contrast to the same call on a Component.
        return ResolveType(type) is { } resolved ? go.ForceGetComponent(resolved, out exist) : null;
    }

    // Hierarchy

    /// <summary>Sets the object's layer and, with <paramref name="syncChildren"/>, its children's or its whole subtree's.</summary>
    public static void SetLayer(this GameObject go, int layer, bool syncChildren = false, bool recursion = true, bool includeInactive = true)
    {
        go.Layer = layer;
        if (!syncChildren)
        {
            return;
        }

        // The recursive result begins with the object itself, which is then given the same layer a
        // second time without effect. Without includeInactive an inactive object yields an empty
        // walk, so its own layer changes but no descendant's does. Direct children alone are
        // returned when both recursion and includeInactive are false.
        var transforms = recursion ? go.Transform.GetChildrenRecursion(includeInactive) : go.Transform.GetChildren(includeInactive);
        foreach (var transform in transforms)
        {
            transform.GameObject.Layer = layer;
        }
    }

    /// <summary>
    /// The direct children in order, inactive ones included; with <paramref name="includeInactive"/>
    /// the whole subtree instead, as <see cref="GetChildrenRecursion"/> gives it.
    /// </summary>
    public static Transform[] GetChildren(this Transform transform, bool includeInactive = false)
    {
        // Here the flag changes the depth as well as the filter: the result then starts with the
        // transform itself, whereas the branch below leaves it out.
        if (includeInactive)
        {
            return transform.GetChildrenRecursion(true);
        }

        // The children are copied into a new array, so a caller may reparent or reorder them while
        // looping over the result. A transform without children gives an empty array, not null.
        var children = new Transform[transform.ChildCount];
        for (var i = 0; i < children.Length; i++)
        {
            children[i] = transform.GetChild(i);
        }

        return children;
    }

    /// <summary>The transform and its descendants, depth first, the transform first; inactive ones only on request.</summary>
    public static Transform[] GetChildrenRecursion(this Transform transform, bool includeInactive = false)
    {
        var results = new List<Transform>();
        Walk(transform);
        return [.. results];

        // Adds a transform before its children, so a root with children A and B, where A has a
        // child A1, gives root, A, A1, B. FindChildWithTag relies on this order to decide which
        // match comes first.
        void Walk(Transform t)
        {
            // Returning here skips the whole branch, which loses nothing, because descendants of
            // an inactive object are not active in the hierarchy either. If the starting transform
            // is inactive, the result is empty.
            if (!includeInactive && !t.GameObject.ActiveInHierarchy)
            {
                return;
            }

            results.Add(t);
            for (var i = 0; i < t.ChildCount; i++)
            {
                Walk(t.GetChild(i));
            }
        }
    }

    /// <summary>The object itself or the first object of its subtree (inactive ones too) that carries <paramref name="tag"/>.</summary>
    public static bool FindChildWithTag(this GameObject go, string tag, out GameObject? targetChild)
    {
        targetChild = null;
        // Tested first so that a match on the object itself is answered without collecting the
        // whole subtree.
        if (go.CompareTag(tag))
        {
            targetChild = go;
            return true;
        }

        // Depth-first order means that a match deep under the first child is returned before a
        // match on the second child. When nothing matches, the out value keeps the null set at the
        // top.
        foreach (var transform in go.Transform.GetChildrenRecursion(true))
        {
            if (transform.GameObject.CompareTag(tag))
            {
                targetChild = transform.GameObject;
                return true;
            }
        }

        return false;
    }

    /// <summary>Shows or hides every renderer of the object and its active descendants.</summary>
    public static void SetDisplay(this GameObject go, bool val)
    {
        // An inactive object gives an empty walk, so calling this on one changes nothing.
        // Renderers in inactive branches keep their setting and may show up in the old state when
        // the branch is activated later.
        foreach (var transform in go.Transform.GetChildrenRecursion(false))
        {
            foreach (var component in transform.GameObject.Components)
            {
                if (component is Renderer renderer)
                {
                    renderer.Enabled = val;
                }
            }
        }
    }

    /// <summary>The slash path from the root: /Root/Child.</summary>
    public static string GetPath(this Transform transform) =>
        transform.Parent is null ? "/" + transform.Name : transform.Parent.GetPath() + "/" + transform.Name;

    /// <summary>Moves the transform under <paramref name="parent"/> at <paramref name="localPosition"/>.</summary>
    public static void SetParentAndPos(this Transform transform, Transform parent, Vector3 localPosition)
    {
        // The move comes first because the position is meant in the new parent's space; set before
        // the move, it would be measured against the old parent.
        transform.SetParent(parent, worldPositionStays: false);
        transform.SetLocalPosition(localPosition);
    }

    // UI rectangle anchors and pivot

    /// <summary>Anchors both axes by the presets; the pivot goes to the anchors' left (or stretched: left) and top (or stretched: top).</summary>
    public static void SetAnchorPresets(this RectTransform rect, AnchorHorizontal horizontal, AnchorVertical vertical)
    {
        // For Right and Stretch, h is (1, 1) and v is (0, 1), which gives anchors (1, 0) to (1, 1)
        // and the pivot (1, 1), the top right corner.
        var h = GetAnchorHorizontalValue(horizontal);
        var v = GetAnchorVerticalValue(vertical);
        rect.AnchorMin = new Vector2(h.Min, v.Min);
        rect.AnchorMax = new Vector2(h.Max, v.Max);
        rect.Pivot = new Vector2(h.Min, v.Max);
    }

    /// <summary>
    /// The casts are not range-checked: a number outside the enums falls to the default arm of the
    /// value helpers and anchors at the centre, 0.5, instead of throwing as SetAnchor does.
    /// </summary>
    public static void SetAnchorPresets(this RectTransform rect, int horizontal, int vertical) =>
        rect.SetAnchorPresets((AnchorHorizontal)horizontal, (AnchorVertical)vertical);

    /// <summary>Anchors by the presets, optionally moves under <paramref name="parent"/>, and zeroes position and size with a centred pivot.</summary>
    public static void ResetZero(this RectTransform rect, AnchorHorizontal horizontal, AnchorVertical vertical, Transform? parent = null)
    {
        // Needed for the anchors; the pivot it sets is replaced by the centre at the end of this
        // method.
        rect.SetAnchorPresets(horizontal, vertical);
        if (parent is not null)
        {
            // Keeping the world position makes the engine adjust the local placement, so the
            // position and size are zeroed after this step and not before it.
            rect.Transform.SetParent(parent, worldPositionStays: true);
        }

        rect.AnchoredPosition = Vector2.Zero;
        // On a stretched axis a zero delta fills the parent's extent; on an axis anchored to a
        // point it leaves the rectangle with no size.
        rect.SizeDelta = Vector2.Zero;
        rect.Pivot = new Vector2(0.5f, 0.5f);
    }

    public static void ResetZero(this RectTransform rect, int horizontal, int vertical, Transform? parent = null) =>
        rect.ResetZero((AnchorHorizontal)horizontal, (AnchorVertical)vertical, parent);

    public static void SetAnchorHorizontal(this RectTransform rect, AnchorHorizontal horizontal)
    {
        // Changes the x components alone, so the vertical anchoring and the pivot's y survive.
        // Stretch gives min 0, max 1 and pivot x 0, the left edge.
        var h = GetAnchorHorizontalValue(horizontal);
        rect.AnchorMin = rect.AnchorMin with { X = h.Min };
        rect.AnchorMax = rect.AnchorMax with { X = h.Max };
        rect.Pivot = rect.Pivot with { X = h.Min };
    }

    public static void SetAnchorHorizontal(this RectTransform rect, int horizontal) => rect.SetAnchorHorizontal((AnchorHorizontal)horizontal);

    public static void SetAnchorVertical(this RectTransform rect, AnchorVertical vertical)
    {
        // The pivot takes the max value, so Stretch puts it at the top, y 1, where the horizontal
        // counterpart takes the min and goes left.
        var v = GetAnchorVerticalValue(vertical);
        rect.AnchorMin = rect.AnchorMin with { Y = v.Min };
        rect.AnchorMax = rect.AnchorMax with { Y = v.Max };
        rect.Pivot = rect.Pivot with { Y = v.Max };
    }

    public static void SetAnchorVertical(this RectTransform rect, int vertical) => rect.SetAnchorVertical((AnchorVertical)vertical);

    /// <summary>Sets both anchors from the preset and the anchored position; pivot and size delta stay.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="anchorPresets"/> is no preset.</exception>
    public static void SetAnchor(this RectTransform rect, AnchorPresets anchorPresets, float posX = 0f, float posY = 0f)
    {
        // The presets start at 1, so the default value 0 is refused here rather than reaching the
        // table as index -1. Numbers cast by the int overload pass through the same check.
        if (anchorPresets < AnchorPresets.TopLeft || anchorPresets > AnchorPresets.StretchAll)
        {
            throw new ArgumentOutOfRangeException(nameof(anchorPresets), anchorPresets, "Not an anchor preset (1 to 16).");
        }

        // HorStretchTop is 13, so it reads index 12 and gets (0, 1) to (1, 1): full width along
        // the parent's top edge.
        var (min, max) = AnchorPresetTable[(int)anchorPresets - 1];
        rect.AnchorMin = min;
        rect.AnchorMax = max;
        rect.AnchoredPosition = new Vector2(posX, posY);
    }

    public static void SetAnchor(this RectTransform rect, int anchorPresets, float posX = 0f, float posY = 0f) =>
        rect.SetAnchor((AnchorPresets)anchorPresets, posX, posY);

    /// <summary>
    /// This setter and the anchor and pivot setters after it assign without first comparing with
    /// the current value.
    /// </summary>
    public static void SetAnchorMin(this RectTransform rect, float x, float y) => rect.AnchorMin = new Vector2(x, y);

    public static void SetAnchorMax(this RectTransform rect, float x, float y) => rect.AnchorMax = new Vector2(x, y);

    public static void SetAnchorMinX(this RectTransform rect, float x) => rect.AnchorMin = rect.AnchorMin with { X = x };

    public static void SetAnchorMinY(this RectTransform rect, float y) => rect.AnchorMin = rect.AnchorMin with { Y = y };

    public static void SetAnchorMaxX(this RectTransform rect, float x) => rect.AnchorMax = rect.AnchorMax with { X = x };

    public static void SetAnchorMaxY(this RectTransform rect, float y) => rect.AnchorMax = rect.AnchorMax with { Y = y };

    public static void SetPivot(this RectTransform rect, float x, float y) => rect.Pivot = new Vector2(x, y);

    /// <exception cref="ArgumentOutOfRangeException"><paramref name="preset"/> is no preset.</exception>
    public static void SetPivot(this RectTransform rect, PivotPresets preset)
    {
        // Keeps the index below within 0 to 8; preset 5, for example, reads index 4, the centre
        // (0.5, 0.5).
        if (preset < PivotPresets.TopLeft || preset > PivotPresets.BottomRight)
        {
            throw new ArgumentOutOfRangeException(nameof(preset), preset, "Not a pivot preset (1 to 9).");
        }

        rect.Pivot = PivotPresetTable[(int)preset - 1];
    }

    public static void SetPivot(this RectTransform rect, int preset) => rect.SetPivot((PivotPresets)preset);

    public static bool IsAnchorHorizontal(this RectTransform rect, AnchorHorizontal horizontal)
    {
        // Looks at the anchors alone: a rectangle whose pivot was moved after SetAnchorHorizontal
        // still matches. An undefined number is compared as if it were Center.
        var h = GetAnchorHorizontalValue(horizontal);
        return NearlyEqual(rect.AnchorMin.X, h.Min) && Approximately(rect.AnchorMax.X, h.Max);
    }

    public static bool IsAnchorHorizontal(this RectTransform rect, int horizontal) => rect.IsAnchorHorizontal((AnchorHorizontal)horizontal);

    public static bool IsAnchorVertical(this RectTransform rect, AnchorVertical vertical)
    {
        var v = GetAnchorVerticalValue(vertical);
        // The tolerance scales with the values: near 1 a difference just under 0.000001 passes,
        // but against an expected 0 practically nothing except 0 itself does.
        return Approximately(rect.AnchorMin.Y, v.Min) && Approximately(rect.AnchorMax.Y, v.Max);
    }

    public static bool IsAnchorVertical(this RectTransform rect, int vertical) => rect.IsAnchorVertical((AnchorVertical)vertical);

    public static bool IsAnchorPresets(this RectTransform rect, AnchorHorizontal horizontal, AnchorVertical vertical) =>
        rect.IsAnchorHorizontal(horizontal) && rect.IsAnchorVertical(vertical);

    public static bool IsAnchorPresets(this RectTransform rect, int horizontal, int vertical) =>
        rect.IsAnchorPresets((AnchorHorizontal)horizontal, (AnchorVertical)vertical);

    // UI rectangle positions and sizes

    public static void GetAnchoredPosition(this RectTransform rect, out float x, out float y) => (x, y) = (rect.AnchoredPosition.X, rect.AnchoredPosition.Y);

    public static void SetAnchoredPosition(this RectTransform rect, Vector2 anchoredPosition)
    {
        var current = rect.AnchoredPosition;
        // One differing axis is enough to write the whole vector. The comparison is with the
        // current value, so a change within NearlyEqual's tolerance is dropped, and repeated tiny
        // steps do not add up.
        if (!NearlyEqual(current.X, anchoredPosition.X) || !NearlyEqual(current.Y, anchoredPosition.Y))
        {
            rect.AnchoredPosition = anchoredPosition;
        }
    }

    public static void SetAnchoredPosition(this RectTransform rect, float x, float y) => rect.SetAnchoredPosition(new Vector2(x, y));

    public static void SetAnchoredPositionX(this RectTransform rect, float x)
    {
        var current = rect.AnchoredPosition;
        // The property is assigned in both cases; a nearly equal x merely puts the current x back,
        // and y is carried over unchanged.
        rect.AnchoredPosition = current with { X = NearlyEqual(current.X, x) ? current.X : x };
    }

    public static void SetAnchoredPositionY(this RectTransform rect, float y)
    {
        var current = rect.AnchoredPosition;
        rect.AnchoredPosition = current with { Y = NearlyEqual(current.Y, y) ? current.Y : y };
    }

    public static void GetAnchoredPosition3D(this RectTransform rect, out float x, out float y, out float z)
    {
        var p = rect.AnchoredPosition3D;
        (x, y, z) = (p.X, p.Y, p.Z);
    }

    public static void SetAnchoredPosition3D(this RectTransform rect, Vector3 anchoredPosition3D)
    {
        // Compares the three components in one call, so a change in z alone is also written.
        if (!NearlyEqual(rect.AnchoredPosition3D, anchoredPosition3D))
        {
            rect.AnchoredPosition3D = anchoredPosition3D;
        }
    }

    public static void SetAnchoredPosition3D(this RectTransform rect, float x, float y, float z) => rect.SetAnchoredPosition3D(new Vector3(x, y, z));

    public static void SetAnchoredPosition3DX(this RectTransform rect, float x)
    {
        var current = rect.AnchoredPosition3D;
        rect.AnchoredPosition3D = current with { X = NearlyEqual(current.X, x) ? current.X : x };
    }

    public static void SetAnchoredPosition3DY(this RectTransform rect, float y)
    {
        var current = rect.AnchoredPosition3D;
        rect.AnchoredPosition3D = current with { Y = NearlyEqual(current.Y, y) ? current.Y : y };
    }

    public static void SetAnchoredPosition3DZ(this RectTransform rect, float z)
    {
        var current = rect.AnchoredPosition3D;
        rect.AnchoredPosition3D = current with { Z = NearlyEqual(current.Z, z) ? current.Z : z };
    }

    /// <summary>
    /// Reads the resulting rectangle, not SizeDelta: after SetFullStretch the size delta is 0 while
    /// this gives the parent's width.
    /// </summary>
    public static float GetWidth(this RectTransform rect) => rect.Rect.Width;

    public static float GetHeight(this RectTransform rect) => rect.Rect.Height;

    public static Vector2 GetSize(this RectTransform rect) => rect.Rect.Size;

    public static void GetSize(this RectTransform rect, out float width, out float height) => (width, height) = (rect.Rect.Width, rect.Rect.Height);

    /// <summary>Makes the rectangle <paramref name="width"/> wide, keeping its anchors.</summary>
    public static void SetWidth(this RectTransform rect, float width) => rect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, width);

    /// <summary>Makes the rectangle <paramref name="height"/> high, keeping its anchors.</summary>
    public static void SetHeight(this RectTransform rect, float height) => rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, height);

    public static void SetSize(this RectTransform rect, float width, float height)
    {
        // Both axes are set through the engine call that keeps the anchors, so the requested size
        // also holds for a stretched rectangle. The current size is not compared first.
        rect.SetWidth(width);
        rect.SetHeight(height);
    }

    public static void SetSize(this RectTransform rect, Vector2 size) => rect.SetSize(size.X, size.Y);

    public static void GetSizeDelta(this RectTransform rect, out float x, out float y) => (x, y) = (rect.SizeDelta.X, rect.SizeDelta.Y);

    public static void SetSizeDelta(this RectTransform rect, Vector2 sizeDelta)
    {
        var current = rect.SizeDelta;
        // The delta equals the rectangle's size just where the anchors coincide; on a stretched
        // axis it is the difference from the span between the anchors.
        if (!NearlyEqual(current.X, sizeDelta.X) || !NearlyEqual(current.Y, sizeDelta.Y))
        {
            rect.SizeDelta = sizeDelta;
        }
    }

    public static void SetSizeDelta(this RectTransform rect, float x, float y) => rect.SetSizeDelta(new Vector2(x, y));

    /// <summary>Makes the rectangle cover its parent exactly.</summary>
    public static void SetFullStretch(this RectTransform rect)
    {
        // Position, anchors, pivot and size delta are all overwritten, so the result does not
        // depend on how the rectangle was laid out before.
        rect.AnchoredPosition = Vector2.Zero;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = Vector2.Zero;
    }

    /// <summary>Whether a corner of either rectangle lies in the other (edges included): touching counts, a plus-shaped crossing does not.</summary>
    public static bool Overlaps(this RectTransform rect, RectTransform target)
    {
        Span<Vector3> own = stackalloc Vector3[4];
        Span<Vector3> other = stackalloc Vector3[4];
        rect.GetWorldCorners(own);
        target.GetWorldCorners(other);
        // Both directions are needed: with own spanning 0 to 10 and the other 2 to 4 on both axes,
        // no corner of own lies in the other, and the second call finds the overlap.
        return AnyCornerInside(own, other) || AnyCornerInside(other, own);
    }

    // Transforms

    public static void GetPosition(this Transform transform, out float x, out float y, out float z) => Split(transform.Position, out x, out y, out z);

    public static void GetLocalPosition(this Transform transform, out float x, out float y, out float z) => Split(transform.LocalPosition, out x, out y, out z);

    public static void GetLocalScale(this Transform transform, out float x, out float y, out float z) => Split(transform.LocalScale, out x, out y, out z);

    public static void SetPosition(this Transform transform, Vector3 newPosition)
    {
        if (!NearlyEqual(transform.Position, newPosition))
        {
            transform.Position = newPosition;
        }
    }

    public static void SetPosition(this Transform transform, float x, float y, float z) => transform.SetPosition(new Vector3(x, y, z));

    public static void SetLocalPosition(this Transform transform, Vector3 newLocalPosition)
    {
        if (!NearlyEqual(transform.LocalPosition, newLocalPosition))
        {
            transform.LocalPosition = newLocalPosition;
        }
    }

    public static void SetLocalPosition(this Transform transform, float x, float y, float z) => transform.SetLocalPosition(new Vector3(x, y, z));

    /// <summary>Sets the world rotation from Euler angles; the engine is flat, so only z (degrees) turns the object.</summary>
    public static void SetEuler(this Transform transform, Vector3 newLocalEuler)
    {
        // The current rotation is compared as (0, 0, z), so a non-zero x or y in the argument
        // counts as a difference, yet z is still the one component written.
        if (!NearlyEqual(new Vector3(0f, 0f, transform.Rotation), newLocalEuler))
        {
            transform.Rotation = newLocalEuler.Z;
        }
    }

    public static void SetEuler(this Transform transform, float x, float y, float z) => transform.SetEuler(new Vector3(x, y, z));

    /// <summary>Sets the local rotation from Euler angles; only z (degrees) turns the object.</summary>
    public static void SetLocalEuler(this Transform transform, Vector3 newLocalEuler)
    {
        // Measured against the parent, unlike SetEuler; the two agree as long as no ancestor is
        // rotated.
        if (!NearlyEqual(new Vector3(0f, 0f, transform.LocalRotation), newLocalEuler))
        {
            transform.LocalRotation = newLocalEuler.Z;
        }
    }

    public static void SetLocalEuler(this Transform transform, float x, float y, float z) => transform.SetLocalEuler(new Vector3(x, y, z));

    public static void SetLocalScale(this Transform transform, Vector3 scale)
    {
        if (!NearlyEqual(transform.LocalScale, scale))
        {
            transform.LocalScale = scale;
        }
    }

    public static void SetLocalScale(this Transform transform, float x, float y, float z) => transform.SetLocalScale(new Vector3(x, y, z));

    /// <summary>
    /// Min and max fractions of the parent's width. Center has no arm of its own and shares the
    /// default with undefined values, so a new enum member would be centred until it gets an arm.
    /// </summary>
    private static (float Min, float Max) GetAnchorHorizontalValue(AnchorHorizontal horizontal) => horizontal switch
    {
        AnchorHorizontal.Left => (0f, 0f),
        AnchorHorizontal.Right => (1f, 1f),
        AnchorHorizontal.Stretch => (0f, 1f),
        _ => (0.5f, 0.5f),
    };

    /// <summary>
    /// Fractions of the parent's height counted from the bottom, which is why Top is 1 although its
    /// enum value is 0.
    /// </summary>
    private static (float Min, float Max) GetAnchorVerticalValue(AnchorVertical vertical) => vertical switch
    {
        AnchorVertical.Top => (1f, 1f),
        AnchorVertical.Bottom => (0f, 0f),
        AnchorVertical.Stretch => (0f, 1f),
        _ => (0.5f, 0.5f),
    };

    /// <summary>The engine's approximate comparison: relative to the values' size, with a floor of 8 × the smallest float.</summary>
    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    private static bool AnyCornerInside(ReadOnlySpan<Vector3> corners, ReadOnlySpan<Vector3> rect)
    {
        foreach (var p in corners)
        {
            // Corner 0 is read as the lowest x and y and corner 2 as the highest, which holds for
            // rectangles that are not rotated. Z is ignored, and the inclusive comparisons make
            // touching edges count.
            if (rect[0].X <= p.X && p.X <= rect[2].X && rect[0].Y <= p.Y && p.Y <= rect[2].Y)
            {
                return true;
            }
        }

        return false;
    }

    private static Type? ResolveType(string fullName)
    {
        // Searches the assemblies loaded at the time of the call, so a type whose assembly loads
        // later is found by a later call. The match is case-sensitive and needs the namespace; if
        // two assemblies define the same name, the first one listed wins. Nothing is cached, so a
        // caller with frequent requests does better to keep the Type.
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.GetType(fullName, throwOnError: false) is { } type)
            {
                return type;
            }
        }

        return null;
    }

    private static void Split(Vector3 v, out float x, out float y, out float z) => (x, y, z) = (v.X, v.Y, v.Z);
}
