using Raylib_cs;

namespace Stormdrop.Engine.Hosting;

/// <summary>
/// The real keyboard, mouse and touch screen of the open window, as Raylib reports them after the
/// last frame's events were polled. The first touch is the pointer while the screen is touched.
/// </summary>
internal sealed class DeviceInput : IInputSource
{
    private static readonly (KeyboardKey Device, Key Key)[] Keys = [.. Enum.GetValues<KeyboardKey>()
        .Where(k => k != KeyboardKey.Null)
        .Select(k => (k, Enum.TryParse<Key>(k.ToString(), out var key) && key != Key.Other ? key : Key.Other))];

    public void Read(InputFrame frame)
    {
        foreach (var (device, key) in Keys)
        {
            if (Raylib.IsKeyDown(device))
            {
                frame.HoldKey(key);
            }
        }

        for (var button = MouseButton.Left; button <= MouseButton.Back; button++)
        {
            if (Raylib.IsMouseButtonDown(button))
            {
                frame.HoldMouseButton();
                break;
            }
        }

        var touches = Raylib.GetTouchPointCount();
        if (touches > 0)
        {
            frame.HoldTouch();
        }

        var pointer = touches > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        frame.ReportPointer(pointer, touches > 0 || Raylib.IsMouseButtonDown(MouseButton.Left));
        frame.AddWheel(Raylib.GetMouseWheelMove());
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            frame.Type(c);
        }

        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            frame.PressBackspace();
        }

        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))
        {
            frame.PressEnter();
        }
    }
}
