using System.Numerics;

namespace Stormdrop.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> shown by a fill: the fill
/// rectangle's anchors span the filled fraction of its parent, from the left or from the bottom.
/// While interactable, pressing or dragging sets the value from the pointer.
/// </summary>
public sealed class Slider : Selectable
{
    private float _value;
    private float _minValue;
    private float _maxValue = 1f;
    private RectTransform? _fillRect;

    public event Action<float>? ValueChanged;

    public RectTransform? FillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateFill();
        }
    }

    public SliderDirection Direction { get; set; }

    public float MinValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            Value = _value;
        }
    }

    public float MaxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Value = _value;
        }
    }

    /// <summary>The value, clamped to the range.</summary>
    public float Value
    {
        get => _value;
        set
        {
            var clamped = Math.Clamp(value, MathF.Min(_minValue, _maxValue), MathF.Max(_minValue, _maxValue));
            var changed = clamped != _value;
            _value = clamped;
            UpdateFill();
            if (changed)
            {
                ValueChanged?.Invoke(clamped);
            }
        }
    }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float NormalizedValue
    {
        get => _maxValue == _minValue ? 0f : (_value - _minValue) / (_maxValue - _minValue);
        set => Value = _minValue + ((_maxValue - _minValue) * Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Sets the value without raising <see cref="ValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value)
    {
        var handlers = ValueChanged;
        ValueChanged = null;
        Value = value;
        ValueChanged = handlers;
    }

    protected override void OnPointerDown(in PointerEvent e) => SetFromPointer(e.Position);

    protected override void OnDrag(in PointerEvent e) => SetFromPointer(e.Position);

    private void SetFromPointer(Vector2 position)
    {
        var area = (FillRect?.Transform.Parent?.GameObject.GetComponent<RectTransform>() ?? RectTransform).WorldRect;
        NormalizedValue = Direction == SliderDirection.LeftToRight
            ? (position.X - area.XMin) / MathF.Max(1e-6f, area.Width)
            : (position.Y - area.YMin) / MathF.Max(1e-6f, area.Height);
    }

    private void UpdateFill()
    {
        if (FillRect is not { } fill)
        {
            return;
        }

        var t = NormalizedValue;
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = Direction == SliderDirection.LeftToRight ? new Vector2(t, 1f) : new Vector2(1f, t);
    }
}
