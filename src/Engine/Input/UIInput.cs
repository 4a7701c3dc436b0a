
namespace Stormdrop.Engine;

/// <summary>
/// The input only the UI needs, on top of <see cref="Input"/>: the mouse wheel and the text typed
/// this frame. It is filled with <see cref="Input"/> every frame; the UI's event system consumes it.
/// </summary>
internal static class UIInput
{
    private static readonly List<int> TypedCodepoints = [];

    /// <summary>Wheel movement this frame; positive turns away from the user (scrolls up).</summary>
    public static float Wheel { get; private set; }

    /// <summary>Characters typed this frame, as Unicode code points.</summary>
    public static IReadOnlyList<int> Typed => TypedCodepoints;

    public static int Backspaces { get; private set; }

    public static bool EnterPressed { get; private set; }

    public static void BeginFrame(InputFrame frame)
    {
        Reset();
        Wheel = frame.Wheel;
        TypedCodepoints.AddRange(frame.Typed);
        Backspaces = frame.Backspaces;
        EnterPressed = frame.EnterPressed;
    }

    public static void Reset()
    {
        Wheel = 0f;
        TypedCodepoints.Clear();
        Backspaces = 0;
        EnterPressed = false;
    }
}
