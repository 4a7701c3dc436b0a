using System.Numerics;

namespace Stormdrop.Engine;

/// <summary>
/// The player's input for the current frame: the one-touch "anything held" question, the keys,
/// and the pointer for the UI (the wheel and typed text are in <see cref="UIInput"/>). The host
/// reads its input sources into it at the start of every frame.
/// </summary>
public static class Input
{
    private static bool[] _keys = InputFrame.NewKeyArray();
    private static bool[] _previousKeys = InputFrame.NewKeyArray();
    private static readonly bool[] PressedKeys = InputFrame.NewKeyArray();
    private static readonly bool[] CommandKeys = InputFrame.NewKeyArray();
    private static InputState _current;
    private static InputState _previous;

    /// <summary>
    /// Whether any key, any mouse button or any touch is held; a key pressed and let go between two
    /// frames is held for the frame that follows, and for its physics steps.
    /// </summary>
    public static bool IsAnyHeld => _current.AnyKeyHeld || _current.AnyMouseButtonHeld || _current.AnyTouchHeld;

    public static bool IsAnyKeyHeld => _current.AnyKeyHeld;

    /// <summary>Pointer position in window pixels, y down.</summary>
    public static Vector2 PointerPosition => _current.PointerPosition;

    public static bool IsPointerDown => _current.PointerDown;

    /// <summary>The pointer went down since the last frame.</summary>
    public static bool PointerPressedThisFrame => _current.PointerDown && !_previous.PointerDown;

    /// <summary>The pointer went up since the last frame.</summary>
    public static bool PointerReleasedThisFrame => !_current.PointerDown && _previous.PointerDown;

    /// <summary>
    /// Keys the game uses as commands (pause, quit): they still read as held and pressed, but count
    /// for nothing in <see cref="IsAnyHeld"/> and <see cref="IsAnyKeyHeld"/>, so a command is not a
    /// move. Until the next run starts.
    /// </summary>
    public static void ReserveForCommands(params ReadOnlySpan<Key> keys)
    {
        foreach (var key in keys)
        {
            CommandKeys[(int)key] = true;
        }
    }

    /// <summary>Whether <paramref name="key"/> is held.</summary>
    public static bool GetKey(Key key) => Held(_keys, key);

    /// <summary>Whether <paramref name="key"/> went down since the last frame, also when it was held the last frame too and let go in between.</summary>
    public static bool GetKeyDown(Key key) => Held(PressedKeys, key) || (Held(_keys, key) && !Held(_previousKeys, key));

    /// <summary>Whether <paramref name="key"/> went up since the last frame.</summary>
    public static bool GetKeyUp(Key key) => !Held(_keys, key) && Held(_previousKeys, key);

    internal static void BeginFrame(InputFrame frame)
    {
        (_previousKeys, _keys) = (_keys, _previousKeys);
        frame.CopyKeysTo(_keys);
        frame.CopyPressedKeysTo(PressedKeys);
        _previous = _current;
        _current = new InputState(frame.AnyKeyHeld && HoldsMoveKey(), frame.AnyMouseButtonHeld, frame.AnyTouchHeld, frame.PointerPosition, frame.PointerDown);
        UIInput.BeginFrame(frame);
    }

    internal static void Reset()
    {
        Array.Clear(_keys);
        Array.Clear(_previousKeys);
        Array.Clear(PressedKeys);
        Array.Clear(CommandKeys);
        _previous = default;
        _current = default;
        UIInput.Reset();
    }

    private static bool HoldsMoveKey()
    {
        for (var i = 0; i < _keys.Length; i++)
        {
            if (_keys[i] && !CommandKeys[i])
            {
                return true;
            }
        }

        return false;
    }

    private static bool Held(bool[] keys, Key key) => (uint)key < (uint)keys.Length && keys[(int)key];
}
