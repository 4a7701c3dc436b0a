using System.Numerics;
using System.Text;

namespace Stormdrop.Engine.UI;

/// <summary>
/// A one-line text entry: pressing it gives it the focus (pressing elsewhere takes it away), typed
/// characters of any script are appended, backspace removes the last one, Enter submits and ends
/// the focus. The text shows in <see cref="TextComponent"/> (masked for passwords) with a blinking
/// caret after it while focused; <see cref="Placeholder"/> shows while the field is empty and unfocused.
/// </summary>
public sealed class InputField : Selectable
{
    private string _text = string.Empty;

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

    public string Text
    {
        get => _text;
        set
        {
            var text = value ?? string.Empty;
            if (CharacterLimit > 0 && CountCodepoints(text) > CharacterLimit)
            {
                text = Truncate(text, CharacterLimit);
            }

            if (text == _text)
            {
                return;
            }

            _text = text;
            RefreshDisplay();
            ValueChanged?.Invoke(_text);
        }
    }

    public void Focus()
    {
        if (IsInteractable)
        {
            IsFocused = true;
            UIEventSystem.Focus(this);
            RefreshDisplay();
        }
    }

    public void Unfocus()
    {
        if (IsFocused)
        {
            IsFocused = false;
            UIEventSystem.Unfocus(this);
            RefreshDisplay();
        }
    }

    /// <summary>Applies this frame's typing; the event system calls it on the focused field.</summary>
    internal void ApplyTyping()
    {
        if (!IsInteractable)
        {
            Unfocus();
            return;
        }

        var text = _text;
        for (var i = 0; i < UIInput.Backspaces && text.Length > 0; i++)
        {
            text = text[..^(text.Length > 1 && char.IsLowSurrogate(text[^1]) && char.IsHighSurrogate(text[^2]) ? 2 : 1)];
        }

        if (UIInput.Typed.Count > 0)
        {
            var builder = new StringBuilder(text);
            foreach (var codepoint in UIInput.Typed)
            {
                if (Rune.IsValid(codepoint) && !Rune.IsControl(new Rune(codepoint)))
                {
                    builder.Append(new Rune(codepoint).ToString());
                }
            }

            text = builder.ToString();
        }

        Text = text;
        if (UIInput.EnterPressed)
        {
            Submitted?.Invoke(_text);
            Unfocus();
        }
    }

    /// <summary>Draws the caret after the text, visible half of every second.</summary>
    internal void DrawCaret(UIDrawContext context, float alpha)
    {
        if (!IsFocused || TextComponent is not { } label || (Time.UnscaledElapsedTime % 1f) >= 0.5f)
        {
            return;
        }

        if (label.TryGetEndOfText(out var topLeft))
        {
            var height = label.FontSize;
            context.FillRect(new Rect(topLeft.X + 1f, topLeft.Y - height, 3f, height), CaretColor with { A = CaretColor.A * alpha });
        }
    }

    protected override void OnClick(in PointerEvent e) => Focus();

    protected override void OnDisable()
    {
        base.OnDisable();
        Unfocus();
    }

    protected override void Start() => RefreshDisplay();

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

    private static int CountCodepoints(string text)
    {
        var count = 0;
        foreach (var _ in text.EnumerateRunes())
        {
            count++;
        }

        return count;
    }

    private static string Truncate(string text, int codepoints)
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

        return text[..end];
    }
}
