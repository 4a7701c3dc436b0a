using System.Numerics;

namespace Stormdrop.Engine;

/// <summary>
/// The player's input for the current frame: the one-touch "anything held" question, and the
/// pointer for the UI. The host sets it at the start of every frame.
/// </summary>
public static class Input
{
    private static InputState _current;
    private static InputState _previous;

    /// <summary>Whether any key, any mouse button or any touch is held.</summary>
    public static bool IsAnyHeld => _current.AnyKeyHeld || _current.AnyMouseButtonHeld || _current.AnyTouchHeld;

    public static bool IsAnyKeyHeld => _current.AnyKeyHeld;

    /// <summary>Pointer position in window pixels, y down.</summary>
    public static Vector2 PointerPosition => _current.PointerPosition;

    public static bool IsPointerDown => _current.PointerDown;

    /// <summary>The pointer went down since the last frame.</summary>
    public static bool PointerPressedThisFrame => _current.PointerDown && !_previous.PointerDown;

    /// <summary>The pointer went up since the last frame.</summary>
    public static bool PointerReleasedThisFrame => !_current.PointerDown && _previous.PointerDown;

    internal static void BeginFrame(in InputState state)
    {
        _previous = _current;
        _current = state;
    }

    internal static void Reset()
    {
        _previous = default;
        _current = default;
    }
}
