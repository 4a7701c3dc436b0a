using System.Numerics;

namespace Stormdrop.Engine.UI;

/// <summary>
/// A virtualised list: of many rows only those in view get a cell, cloned from
/// <see cref="CellTemplate"/> and reused as the list scrolls. The list's own rectangle is the
/// viewport (it clips its cells); cells of <see cref="CellSize"/> follow each other along the axis,
/// <see cref="Spacing"/> apart, after <see cref="Padding"/>. It scrolls by dragging, with inertia
/// after release, and by the mouse wheel, and always stays within its content.
/// </summary>
public abstract class ScrollRectList<TRow, TContext> : UIBehaviour, IPointerHandler
    where TContext : ScrollRectContext, new()
{
    [NonSerialized]
    private readonly List<TRow> _rows = [];

    // Cloned: the cells are the list's children, so a clone's lists point at its own copies of them.
    private List<ScrollRectCell<TRow, TContext>> _cells = [];

    [NonSerialized]
    private List<ScrollRectCell<TRow, TContext>> _nextCells = [];

    // Lists, not a stack: cloning a list copies lists (re-pointing the cells) but shares other collections.
    private readonly List<ScrollRectCell<TRow, TContext>> _pool = [];

    [NonSerialized]
    private float _position;

    [NonSerialized]
    private float _velocity;

    [NonSerialized]
    private bool _dragging;

    [NonSerialized]
    private float _dragStartPosition;

    [NonSerialized]
    private bool _layoutStale = true;

    /// <summary>The template each cell is cloned from; it carries the cell component.</summary>
    protected abstract GameObject CellTemplate { get; }

    /// <summary>The extent of one cell along the scroll axis, in canvas units.</summary>
    protected abstract float CellSize { get; }

    [field: NonSerialized]
    public TContext Context { get; } = new();

    public ScrollAxis Axis { get; set; }

    public float Spacing { get; set; }

    /// <summary>Space before the first and after the last cell.</summary>
    public float Padding { get; set; }

    /// <summary>The fraction of its speed a released list keeps after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units scrolled per notch of the mouse wheel.</summary>
    public float WheelStep { get; set; } = 100f;

    public int RowCount => _rows.Count;

    /// <summary>Cells in use, in row order.</summary>
    public IReadOnlyList<ScrollRectCell<TRow, TContext>> VisibleCells => _cells;

    /// <summary>Every cell made so far, in use or pooled.</summary>
    public int CreatedCellCount => _cells.Count + _pool.Count;

    /// <summary>How far the content is scrolled, from 0 (the start) to <see cref="MaxScrollPosition"/>.</summary>
    public float ScrollPosition
    {
        get => _position;
        set
        {
            _position = Math.Clamp(value, 0f, MaxScrollPosition);
            _layoutStale = true;
            Refresh(false);
        }
    }

    public float MaxScrollPosition => MathF.Max(0f, ContentLength - ViewportLength);

    /// <summary>The speed the list coasts at, canvas units per second.</summary>
    public float Velocity => _velocity;

    private float Stride => CellSize + Spacing;

    private float ContentLength => _rows.Count == 0 ? 0f : (2f * Padding) + (_rows.Count * CellSize) + ((_rows.Count - 1) * Spacing);

    private float ViewportLength
    {
        get
        {
            var rect = RectTransform.Rect;
            return Axis == ScrollAxis.Vertical ? rect.Height : rect.Width;
        }
    }

    /// <summary>Shows exactly <paramref name="rows"/>, in this order; the scroll position is kept where it still fits.</summary>
    public void UpdateContents(IEnumerable<TRow> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        _rows.Clear();
        _rows.AddRange(rows);
        _position = Math.Clamp(_position, 0f, MaxScrollPosition);
        _layoutStale = true;
        Refresh(true);
    }

    /// <summary>Scrolls so that row <paramref name="index"/> starts at the top (or left) edge, as far as the content allows.</summary>
    public void ScrollTo(int index)
    {
        _velocity = 0f;
        ScrollPosition = Padding + (Math.Clamp(index, 0, Math.Max(0, _rows.Count - 1)) * Stride);
    }

    protected override void Awake()
    {
        base.Awake();
        if (GameObject.GetComponent<RectMask>() is null)
        {
            GameObject.AddComponent<RectMask>();
        }
    }

    protected override void Update()
    {
        if (!_dragging && _velocity != 0f)
        {
            var dt = Time.UnscaledDeltaTime;
            var next = _position + (_velocity * dt);
            _velocity *= MathF.Pow(DecelerationRate, dt);
            if (MathF.Abs(_velocity) < 1f || next <= 0f || next >= MaxScrollPosition)
            {
                _velocity = 0f;
            }

            _position = Math.Clamp(next, 0f, MaxScrollPosition);
            _layoutStale = true;
        }

        Refresh(false);
    }

    void IPointerHandler.PointerDown(in PointerEvent e)
    {
        _dragging = true;
        _velocity = 0f;
        _dragStartPosition = _position;
    }

    void IPointerHandler.Drag(in PointerEvent e)
    {
        var previous = _position;
        // Dragging up (or left) brings later rows into view.
        var moved = Axis == ScrollAxis.Vertical ? e.Position.Y - e.PressPosition.Y : e.PressPosition.X - e.Position.X;
        _position = Math.Clamp(_dragStartPosition + moved, 0f, MaxScrollPosition);
        var dt = Time.UnscaledDeltaTime;
        if (dt > 0f)
        {
            // Smoothed so that one uneven frame does not decide the speed of the coast.
            _velocity = float.Lerp(_velocity, (_position - previous) / dt, 0.5f);
        }

        _layoutStale = true;
        Refresh(false);
    }

    void IPointerHandler.PointerUp(in PointerEvent e) => _dragging = false;

    bool IPointerHandler.Scroll(float amount)
    {
        _velocity = 0f;
        ScrollPosition = _position - (amount * WheelStep);
        return true;
    }

    private void Refresh(bool contentChanged)
    {
        if (!contentChanged && !_layoutStale)
        {
            return;
        }

        _layoutStale = false;
        Context.Axis = Axis;
        Context.CellSize = CellSize;
        var first = 0;
        var last = -1;
        if (_rows.Count > 0 && Stride > 0f)
        {
            first = Math.Max(0, (int)MathF.Floor((_position - Padding + Spacing) / Stride));
            last = Math.Min(_rows.Count - 1, (int)MathF.Ceiling((_position + ViewportLength - Padding) / Stride) - 1);
        }

        // Keep the cells whose rows stay in view, pool the others, then fill the gaps.
        _nextCells.Clear();
        foreach (var cell in _cells)
        {
            if (cell.Index >= first && cell.Index <= last && !contentChanged)
            {
                _nextCells.Add(cell);
            }
            else
            {
                cell.Index = -1;
                cell.GameObject.SetActive(false);
                _pool.Add(cell);
            }
        }

        (_cells, _nextCells) = (_nextCells, _cells);
        _nextCells.Clear();
        var kept = 0;
        for (var row = first; row <= last; row++)
        {
            ScrollRectCell<TRow, TContext> cell;
            if (kept < _cells.Count && _cells[kept].Index == row)
            {
                cell = _cells[kept++];
            }
            else
            {
                cell = TakeCell();
                cell.Index = row;
                cell.UpdateContent(_rows[row]);
            }

            Place(cell, row);
            _nextCells.Add(cell);
        }

        (_cells, _nextCells) = (_nextCells, _cells);
        _nextCells.Clear();
    }

    private ScrollRectCell<TRow, TContext> TakeCell()
    {
        if (_pool.Count > 0)
        {
            var pooled = _pool[^1];
            _pool.RemoveAt(_pool.Count - 1);
            pooled.GameObject.SetActive(true);
            // A cloned list's cells were copied without a context: they get this list's.
            pooled.Context = Context;
            return pooled;
        }

        var obj = Instantiate(CellTemplate, Transform);
        obj.SetActive(true);
        var cell = obj.GetComponent<ScrollRectCell<TRow, TContext>>()
            ?? throw new InvalidOperationException($"The cell template \"{CellTemplate.Name}\" has no {typeof(ScrollRectCell<TRow, TContext>).Name} component.");
        cell.Context = Context;
        return cell;
    }

    private void Place(ScrollRectCell<TRow, TContext> cell, int row)
    {
        var rect = cell.RectTransform;
        var offset = Padding + (row * Stride) - _position;
        if (Axis == ScrollAxis.Vertical)
        {
            rect.AnchorMin = new Vector2(0f, 1f);
            rect.AnchorMax = new Vector2(1f, 1f);
            rect.Pivot = new Vector2(0.5f, 1f);
            rect.SizeDelta = new Vector2(0f, CellSize);
            rect.AnchoredPosition = new Vector2(0f, -offset);
        }
        else
        {
            rect.AnchorMin = new Vector2(0f, 0f);
            rect.AnchorMax = new Vector2(0f, 1f);
            rect.Pivot = new Vector2(0f, 0.5f);
            rect.SizeDelta = new Vector2(CellSize, 0f);
            rect.AnchoredPosition = new Vector2(offset, 0f);
        }
    }
}
