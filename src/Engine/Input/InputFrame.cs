using System.Numerics;

namespace Stormdrop.Engine;

/// <summary>
/// The input of one frame as the host's sources report it. Sources only add: a key, button or
/// touch held by any source is held, and a key pressed since the last frame is held for this one
/// even if it was let go before the frame began, so no press is lost; the pointer is the one a source holds down, else the last
/// one reported; the wheel, typed text, backspaces and Enter of all sources add up.
/// </summary>
public sealed class InputFrame
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _pressed = new bool[KeyCount];
    private readonly List<int> _typed = [];

    public bool AnyKeyHeld { get; private set; }

    public bool AnyMouseButtonHeld { get; private set; }

    public bool AnyTouchHeld { get; private set; }

    /// <summary>Pointer position in window pixels, y down.</summary>
    public Vector2 PointerPosition { get; private set; }

    public bool PointerDown { get; private set; }

    /// <summary>Wheel movement; positive turns away from the user (scrolls up).</summary>
    public float Wheel { get; private set; }

    /// <summary>Characters typed, as Unicode code points.</summary>
    public IReadOnlyList<int> Typed => _typed;

    /// <summary>Backspace presses for text entry, key repeats included.</summary>
    public int Backspaces { get; private set; }

    /// <summary>Enter was pressed for text entry.</summary>
    public bool EnterPressed { get; private set; }

    public bool IsKeyHeld(Key key) => (uint)key < (uint)KeyCount && _keys[(int)key];

    /// <summary>Whether <paramref name="key"/> went down since the last frame, as <see cref="PressKey"/> reports it.</summary>
    public bool WasKeyPressed(Key key) => (uint)key < (uint)KeyCount && _pressed[(int)key];

    public void HoldKey(Key key)
    {
        if ((uint)key >= (uint)KeyCount)
        {
            throw new ArgumentOutOfRangeException(nameof(key), key, "Not a key.");
        }

        _keys[(int)key] = true;
        AnyKeyHeld = true;
    }

    /// <summary>
    /// Reports that <paramref name="key"/> went down since the last frame, whether or not it is
    /// still held: it reads as held, and as gone down, for this frame.
    /// </summary>
    public void PressKey(Key key)
    {
        HoldKey(key);
        _pressed[(int)key] = true;
    }

    public void HoldMouseButton() => AnyMouseButtonHeld = true;

    public void HoldTouch() => AnyTouchHeld = true;

    public void ReportPointer(Vector2 position, bool down)
    {
        // A pointer held down by one source is not moved away by another that only hovers.
        if (down || !PointerDown)
        {
            PointerPosition = position;
        }

        PointerDown |= down;
    }

    public void AddWheel(float amount) => Wheel += amount;

    public void Type(int codepoint) => _typed.Add(codepoint);

    public void PressBackspace() => Backspaces++;

    public void PressEnter() => EnterPressed = true;

    internal void CopyKeysTo(bool[] keys) => Array.Copy(_keys, keys, KeyCount);

    internal void CopyPressedKeysTo(bool[] keys) => Array.Copy(_pressed, keys, KeyCount);

    internal static bool[] NewKeyArray() => new bool[KeyCount];

    internal void Clear()
    {
        Array.Clear(_keys);
        Array.Clear(_pressed);
        _typed.Clear();
        AnyKeyHeld = AnyMouseButtonHeld = AnyTouchHeld = PointerDown = EnterPressed = false;
        PointerPosition = Vector2.Zero;
        Wheel = 0f;
        Backspaces = 0;
    }
}
