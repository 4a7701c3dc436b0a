using System.Text;

namespace Stormdrop.Engine.UI;

/// <summary>
/// A one-line text entry. Pressing it gives it the focus and puts the caret where it was pressed
/// (pressing elsewhere takes the focus away). Typed characters of any script go in at the caret in
/// place of the selection; Backspace and Delete remove the selection or the character before or
/// after the caret; Left, Right, Home and End move the caret (with Shift they select), Ctrl+A
/// selects everything; Enter submits and ends the focus. The text shows in
/// <see cref="TextComponent"/> (masked for passwords) with the selection behind it and a blinking
/// caret while focused; a left-aligned text wider than the label's parent scrolls inside it to keep
/// the caret in view (a <see cref="RectMask"/> on the parent clips it). <see cref="Placeholder"/>
/// shows while the field is empty and unfocused.
/// </summary>
public sealed class InputField : Selectable
{
    // Left, Right and Delete repeat while held, as a keyboard's own keys do.
    private const float RepeatDelay = 0.45f;
    private const float RepeatInterval = 0.04f;
    private const float CaretWidth = 3f;

    [NonSerialized]
    private readonly List<float> _places = [];

    private string _text = string.Empty;

    // Both are UTF-16 indices at code point boundaries; the selection lies between them.
    [NonSerialized]
    private int _caret;

    [NonSerialized]
    private int _anchor;

    [NonSerialized]
    private float _scroll;

    [NonSerialized]
    private Key? _repeating;

    [NonSerialized]
    private float _repeatAt;

    [NonSerialized]
    private float _blinkFrom;

    public event Action<string>? ValueChanged;

    public event Action<string>? Submitted;

    public Label? TextComponent { get; set; }

    public Graphic? Placeholder { get; set; }

    public InputContentType ContentType { get; set; }

    public char MaskCharacter { get; set; } = '*';

    /// <summary>The most characters (code points) the field takes; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    [field: NonSerialized]
    public bool IsFocused { get; private set; }

    public Rendering.Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f);

    public Rendering.Color SelectionColor { get; set; } = new(0.3f, 0.55f, 1f, 0.35f);

    /// <summary>The text; setting it puts the caret at its end and selects nothing.</summary>
    public string Text
    {
        get => _text;
        set
        {
            var text = value ?? string.Empty;
            if (CharacterLimit > 0 && CountCodepoints(text) > CharacterLimit)
            {
                text = text[..IndexOfCodepoint(text, CharacterLimit)];
            }

            SetText(text, text.Length);
        }
    }

    /// <summary>Where the caret is, as an index into <see cref="Text"/>; setting it selects nothing.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _anchor = _caret = SnapToCodepoint(Math.Clamp(value, 0, _text.Length));
    }

    public string SelectedText => _text[SelectionStart..SelectionEnd];

    private int SelectionStart => Math.Min(_caret, _anchor);

    private int SelectionEnd => Math.Max(_caret, _anchor);

    public void Focus()
    {
        if (IsInteractable)
        {
            IsFocused = true;
            UIEventSystem.Focus(this);
            _blinkFrom = Time.UnscaledElapsedTime;
            RefreshDisplay();
        }
    }

    public void Unfocus()
    {
        if (IsFocused)
        {
            IsFocused = false;
            _repeating = null;
            UIEventSystem.Unfocus(this);
            ScrollTo(0f);
            RefreshDisplay();
        }
    }

    /// <summary>Selects the whole text, so that typing replaces it.</summary>
    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
    }

    /// <summary>Applies this frame's keys and typing; the event system calls it on the focused field.</summary>
    internal void ApplyTyping()
    {
        if (!IsInteractable)
        {
            Unfocus();
            return;
        }

        var (text, caret, anchor) = (_text, _caret, _anchor);
        ApplyEditingKeys();
        for (var i = 0; i < UIInput.Backspaces; i++)
        {
            Remove(backward: true);
        }

        if (UIInput.Typed.Count > 0)
        {
            Insert(UIInput.Typed);
        }

        if (!ReferenceEquals(text, _text) || caret != _caret || anchor != _anchor)
        {
            // The caret shows at once where it went.
            _blinkFrom = Time.UnscaledElapsedTime;
        }

        KeepCaretInView();
        if (UIInput.EnterPressed)
        {
            Submitted?.Invoke(_text);
            Unfocus();
        }
    }

    /// <summary>Draws the selection behind the text and the caret, visible half of every second.</summary>
    internal void DrawCaret(UIDrawContext context, float alpha)
    {
        if (!IsFocused || !TryMeasure(out var label, out var left, out var top))
        {
            return;
        }

        var height = label.FontSize;
        if (_caret != _anchor)
        {
            var from = left + _places[CodepointsBefore(SelectionStart)];
            var to = left + _places[CodepointsBefore(SelectionEnd)];
            if (Viewport(label) is { } viewport)
            {
                (from, to) = (MathF.Max(from, viewport.XMin), MathF.Min(to, viewport.XMax));
            }

            if (to > from)
            {
                context.FillRect(new Rect(from, top - height, to - from, height), SelectionColor with { A = SelectionColor.A * alpha });
            }
        }

        if ((Time.UnscaledElapsedTime - _blinkFrom) % 1f < 0.5f)
        {
            var x = left + _places[CodepointsBefore(_caret)];
            context.FillRect(new Rect(x + 1f, top - height, CaretWidth, height), CaretColor with { A = CaretColor.A * alpha });
        }
    }

    protected override void OnClick(in PointerEvent e)
    {
        Focus();
        if (IsFocused)
        {
            CaretPosition = TryMeasure(out _, out var left, out _) ? IndexOfCodepoint(_text, NearestPlace(e.Position.X - left)) : _text.Length;
            _blinkFrom = Time.UnscaledElapsedTime;
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Unfocus();
    }

    protected override void Start() => RefreshDisplay();

    private void ApplyEditingKeys()
    {
        if (_repeating is { } held && !Input.GetKey(held))
        {
            _repeating = null;
        }

        var shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        var control = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        if (control && Input.GetKeyDown(Key.A))
        {
            SelectAll();
        }

        if (Input.GetKeyDown(Key.Home))
        {
            MoveCaret(0, shift);
        }

        if (Input.GetKeyDown(Key.End))
        {
            MoveCaret(_text.Length, shift);
        }

        if (Pressed(Key.Left))
        {
            MoveCaret(_caret != _anchor && !shift ? SelectionStart : Previous(_caret), shift);
        }

        if (Pressed(Key.Right))
        {
            MoveCaret(_caret != _anchor && !shift ? SelectionEnd : Next(_caret), shift);
        }

        if (Pressed(Key.Delete))
        {
            Remove(backward: false);
        }
    }

    // A key counts on the frame it goes down, then again and again after a pause while it is held.
    private bool Pressed(Key key)
    {
        var now = Time.UnscaledElapsedTime;
        if (Input.GetKeyDown(key))
        {
            (_repeating, _repeatAt) = (key, now + RepeatDelay);
            return true;
        }

        if (_repeating == key && now >= _repeatAt)
        {
            _repeatAt += RepeatInterval;
            return true;
        }

        return false;
    }

    private void MoveCaret(int to, bool select)
    {
        _caret = to;
        if (!select)
        {
            _anchor = to;
        }
    }

    private void Remove(bool backward)
    {
        if (_caret != _anchor)
        {
            Replace(SelectionStart, SelectionEnd, string.Empty);
        }
        else if (backward && _caret > 0)
        {
            Replace(Previous(_caret), _caret, string.Empty);
        }
        else if (!backward && _caret < _text.Length)
        {
            Replace(_caret, Next(_caret), string.Empty);
        }
    }

    private void Insert(IReadOnlyList<int> codepoints)
    {
        var room = CharacterLimit > 0 ? CharacterLimit - CountCodepoints(_text) + CountCodepoints(SelectedText) : int.MaxValue;
        var typed = new StringBuilder();
        foreach (var codepoint in codepoints)
        {
            if (room > 0 && Rune.IsValid(codepoint) && !Rune.IsControl(new Rune(codepoint)))
            {
                typed.Append(new Rune(codepoint).ToString());
                room--;
            }
        }

        if (typed.Length > 0)
        {
            Replace(SelectionStart, SelectionEnd, typed.ToString());
        }
    }

    private void Replace(int start, int end, string with) => SetText(string.Concat(_text.AsSpan(0, start), with, _text.AsSpan(end)), start + with.Length);

    private void SetText(string text, int caret)
    {
        _anchor = _caret = caret;
        if (text == _text)
        {
            return;
        }

        _text = text;
        RefreshDisplay();
        ValueChanged?.Invoke(_text);
    }

    private void RefreshDisplay()
    {
        if (TextComponent is { } label)
        {
            label.Text = ContentType == InputContentType.Password ? new string(MaskCharacter, CountCodepoints(_text)) : _text;
        }

        if (Placeholder is { } placeholder)
        {
            placeholder.Enabled = _text.Length == 0 && !IsFocused;
        }
    }

    private void KeepCaretInView()
    {
        if (!TryMeasure(out var label, out _, out _) || Viewport(label) is not { } viewport || (int)label.Alignment % 3 != 0)
        {
            return;
        }

        var caret = _places[CodepointsBefore(_caret)];
        var scroll = _scroll;
        if (caret - scroll > viewport.Width - CaretWidth)
        {
            scroll = caret - viewport.Width + CaretWidth;
        }
        else if (caret < scroll)
        {
            scroll = caret;
        }

        ScrollTo(Math.Clamp(scroll, 0f, MathF.Max(0f, _places[^1] + CaretWidth - viewport.Width)));
    }

    private void ScrollTo(float scroll)
    {
        if (scroll != _scroll && TextComponent is { } label)
        {
            var rect = label.RectTransform;
            rect.AnchoredPosition = rect.AnchoredPosition with { X = rect.AnchoredPosition.X + _scroll - scroll };
            _scroll = scroll;
        }
    }

    /// <summary>Measures the caret places of the text shown, and where its line starts and tops; false without a window.</summary>
    private bool TryMeasure(out Label label, out float left, out float top)
    {
        (label, left, top) = (TextComponent!, 0f, 0f);
        if (TextComponent is not { Font: { } font } shown || !TextMetrics.TryMeasureCaretPlaces(font, shown.Text, shown.FontSize, _places)
            || !shown.TryGetEndOfText(out var end))
        {
            return false;
        }

        (left, top) = (end.X - _places[^1], end.Y);
        return true;
    }

    private static Rect? Viewport(Label label) => label.Transform.Parent?.GameObject.GetComponent<RectTransform>()?.WorldRect;

    private int NearestPlace(float x)
    {
        var best = 0;
        for (var i = 1; i < _places.Count; i++)
        {
            if (MathF.Abs(_places[i] - x) < MathF.Abs(_places[best] - x))
            {
                best = i;
            }
        }

        return best;
    }

    private int CodepointsBefore(int index)
    {
        var count = 0;
        foreach (var _ in _text.AsSpan(0, index).EnumerateRunes())
        {
            count++;
        }

        return count;
    }

    private int Previous(int index) => index == 0 ? 0 : index - (index > 1 && char.IsSurrogatePair(_text[index - 2], _text[index - 1]) ? 2 : 1);

    private int Next(int index) => index >= _text.Length ? _text.Length : index + (char.IsSurrogatePair(_text, index) ? 2 : 1);

    private int SnapToCodepoint(int index) => index > 0 && index < _text.Length && char.IsLowSurrogate(_text[index]) ? index - 1 : index;

    private static int CountCodepoints(string text)
    {
        var count = 0;
        foreach (var _ in text.EnumerateRunes())
        {
            count++;
        }

        return count;
    }

    /// <summary>The UTF-16 index where code point <paramref name="codepoints"/> starts (the text's length past the end).</summary>
    private static int IndexOfCodepoint(string text, int codepoints)
    {
        var end = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (codepoints-- == 0)
            {
                break;
            }

            end += rune.Utf16SequenceLength;
        }

        return end;
    }
}
