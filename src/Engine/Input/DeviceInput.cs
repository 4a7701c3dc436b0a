using Raylib_cs;

namespace Stormdrop.Engine;

/// <summary>
/// The real keyboard, mouse and touch screen of the open window, as Raylib reports them after the
/// last frame's events were polled. The first touch is the pointer while the screen is touched.
/// Keys come from both what is held and Raylib's queue of presses since the last poll, so a tap
/// let go before the poll still reads as held for a frame and every Backspace reaches a field.
/// Raylib keeps only a mouse button's last state, so a click let go before the poll is not seen.
/// </summary>
internal sealed class DeviceInput : IInputSource
{
    private static readonly (KeyboardKey Device, Key Key)[] Keys = [.. Enum.GetValues<KeyboardKey>()
        .Where(k => k != KeyboardKey.Null)
        .Select(k => (k, Enum.TryParse<Key>(k.ToString(), out var key) && key != Key.Other ? key : Key.Other))];

    // Raylib's key codes to ours; codes Raylib has no name for stay null and are skipped, as the held keys skip them.
    private static readonly Key?[] KeyOfCode = MapCodes();

    public void Read(InputFrame frame)
    {
        foreach (var (device, key) in Keys)
        {
            if (Raylib.IsKeyDown(device))
            {
                frame.HoldKey(key);
            }
        }

        ReadKeyPresses(frame);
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

        // Raylib flags a key's repeat at most once a poll; the presses themselves are in the queue.
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            frame.PressBackspace();
        }
    }

    private static void ReadKeyPresses(InputFrame frame)
    {
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if ((uint)code >= (uint)KeyOfCode.Length || KeyOfCode[code] is not { } key)
            {
                continue;
            }

            frame.PressKey(key);
            if (key == Key.Backspace)
            {
                frame.PressBackspace();
            }
            else if (key is Key.Enter or Key.KpEnter)
            {
                frame.PressEnter();
            }
        }
    }

    private static Key?[] MapCodes()
    {
        var codes = new Key?[Keys.Max(k => (int)k.Device) + 1];
        foreach (var (device, key) in Keys)
        {
            codes[(int)device] = key;
        }

        return codes;
    }
}
