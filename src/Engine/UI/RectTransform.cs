using System.Numerics;

namespace Stormdrop.Engine.UI;

/// <summary>
/// The rectangle of a UI element, laid out inside its parent's rectangle. Anchors (0..1 of the
/// parent's size) fix where the element's corners follow the parent; <see cref="SizeDelta"/> is the
/// size beyond the anchors' span; the pivot (0..1 of the element's own size) is the point placed at
/// <see cref="AnchoredPosition"/> from the anchors' reference point and the point scaling is about.
/// World values are in canvas units: the canvas's reference size, origin at its bottom-left, y up.
/// The layout is recomputed only when this element, its transform or its parent's layout changed.
/// </summary>
public sealed class RectTransform : Component
{
    private static int _stampCounter;

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private float _z;
    private Vector2 _sizeDelta = new(100f, 100f);

    [NonSerialized]
    private bool _dirty = true;

    [NonSerialized]
    private Transform? _parentTransform;

    [NonSerialized]
    private RectTransform? _parent;

    [NonSerialized]
    private int _parentStamp;

    [NonSerialized]
    private int _transformVersion = -1;

    [NonSerialized]
    private int _stamp;

    [NonSerialized]
    private Vector2 _size;

    [NonSerialized]
    private Vector2 _worldPivot;

    [NonSerialized]
    private Vector2 _lossyScale = Vector2.One;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value);
    }

    /// <summary>The pivot's offset from the anchors' reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => Set(ref _anchoredPosition, value);
    }

    /// <summary><see cref="AnchoredPosition"/> with the depth, which does not affect layout.</summary>
    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition, _z);
        set
        {
            _z = value.Z;
            AnchoredPosition = new Vector2(value.X, value.Y);
        }
    }

    /// <summary>The size beyond the span between the anchors; the full size when both anchors meet.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value);
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - (_sizeDelta * _pivot);
        set
        {
            var change = value - OffsetMin;
            _sizeDelta -= change;
            AnchoredPosition = _anchoredPosition + (change * (Vector2.One - _pivot));
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + (_sizeDelta * (Vector2.One - _pivot));
        set
        {
            var change = value - OffsetMax;
            _sizeDelta += change;
            AnchoredPosition = _anchoredPosition + (change * _pivot);
        }
    }

    /// <summary>The rectangle in this element's own units, relative to its pivot.</summary>
    public Rect Rect
    {
        get
        {
            EnsureLayout();
            return new Rect(-_pivot.X * _size.X, -_pivot.Y * _size.Y, _size.X, _size.Y);
        }
    }

    /// <summary>The rectangle in canvas units (scaled, not rotated).</summary>
    public Rect WorldRect
    {
        get
        {
            EnsureLayout();
            var size = _size * _lossyScale;
            var min = _worldPivot - (_pivot * size);
            return new Rect(MathF.Min(min.X, min.X + size.X), MathF.Min(min.Y, min.Y + size.Y), MathF.Abs(size.X), MathF.Abs(size.Y));
        }
    }

    /// <summary>The pivot's position in canvas units.</summary>
    public Vector2 WorldPivot
    {
        get
        {
            EnsureLayout();
            return _worldPivot;
        }
    }

    /// <summary>The parent rectangle's size (the canvas's reference size for a canvas, zero with no parent rectangle).</summary>
    public Vector2 ParentSize
    {
        get
        {
            var parent = FindParent();
            if (parent is null)
            {
                return Vector2.Zero;
            }

            parent.EnsureLayout();
            return parent._size;
        }
    }

    /// <summary>A new UI element under <paramref name="parent"/> (a top-level one when null).</summary>
    public static RectTransform Create(string name, RectTransform? parent = null)
    {
        var obj = new GameObject(name, parent?.Transform);
        return obj.AddComponent<RectTransform>();
    }

    /// <summary>Writes the four corners in canvas units: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Room for four corners is needed.", nameof(corners));
        }

        var r = WorldRect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0f);
        corners[1] = new Vector3(r.XMin, r.YMax, 0f);
        corners[2] = new Vector3(r.XMax, r.YMax, 0f);
        corners[3] = new Vector3(r.XMax, r.YMin, 0f);
    }

    /// <summary>Makes the element <paramref name="size"/> long along <paramref name="axis"/> while keeping its anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parentSize = ParentSize;
        var delta = _sizeDelta;
        if (axis == RectAxis.Horizontal)
        {
            delta.X = size - (parentSize.X * (_anchorMax.X - _anchorMin.X));
        }
        else
        {
            delta.Y = size - (parentSize.Y * (_anchorMax.Y - _anchorMin.Y));
        }

        SizeDelta = delta;
    }

    /// <summary>Whether <paramref name="canvasPoint"/> lies inside the rectangle.</summary>
    public bool Contains(Vector2 canvasPoint) => WorldRect.Contains(canvasPoint);

    /// <summary>Recomputes the layout when anything it depends on changed since the last time.</summary>
    internal void EnsureLayout()
    {
        var parent = FindParent();
        if (!ReferenceEquals(parent, _parent))
        {
            _parent = parent;
            _dirty = true;
        }

        if (parent is not null)
        {
            parent.EnsureLayout();
            _dirty |= parent._stamp != _parentStamp;
        }

        var transform = Transform;
        _dirty |= transform.Version != _transformVersion;
        if (!_dirty)
        {
            return;
        }

        _dirty = false;
        _transformVersion = transform.Version;
        var scale = new Vector2(transform.LocalScale.X, transform.LocalScale.Y);
        if (parent is null)
        {
            if (GameObject.GetComponent<Canvas>() is { } canvas)
            {
                // A canvas spans its reference size from the origin, whatever its own values say.
                _size = canvas.ReferenceResolution;
                _worldPivot = _pivot * _size;
                _lossyScale = Vector2.One;
            }
            else
            {
                _size = _sizeDelta;
                _worldPivot = _anchoredPosition;
                _lossyScale = scale;
            }
        }
        else
        {
            _parentStamp = parent._stamp;
            var parentSize = parent._size;
            var parentMin = -parent._pivot * parentSize;
            var anchorMinPos = parentMin + (_anchorMin * parentSize);
            var anchorMaxPos = parentMin + (_anchorMax * parentSize);
            _size = anchorMaxPos - anchorMinPos + _sizeDelta;
            var local = Vector2.Lerp(anchorMinPos, anchorMaxPos, _pivot) + _anchoredPosition;
            _worldPivot = parent._worldPivot + (local * parent._lossyScale);
            _lossyScale = parent._lossyScale * scale;
        }

        _stamp = ++_stampCounter;
    }

    /// <summary>Forces a layout pass on the next query, e.g. after the canvas's reference size changed.</summary>
    internal void MarkDirty() => _dirty = true;

    private RectTransform? FindParent()
    {
        var parentTransform = Transform.Parent;
        if (!ReferenceEquals(parentTransform, _parentTransform) || (_parent is null && parentTransform is not null) || (_parent is not null && _parent.IsDestroyed))
        {
            _parentTransform = parentTransform;
            return parentTransform?.GameObject.GetComponent<RectTransform>();
        }

        return _parent;
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field != value)
        {
            field = value;
            _dirty = true;
        }
    }
}
