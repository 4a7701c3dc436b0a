namespace Stormdrop.Engine.UI;

/// <summary>
/// The input only the UI needs, on top of <see cref="Input"/>: the mouse wheel and the text typed
/// this frame. The window host fills it every frame; tests fill it directly.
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

    public static void BeginFrame(float wheel)
    {
        Wheel = wheel;
        TypedCodepoints.Clear();
        Backspaces = 0;
        EnterPressed = false;
    }

    public static void Type(int codepoint) => TypedCodepoints.Add(codepoint);

    public static void Type(string text)
    {
        for (var i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
        {
            TypedCodepoints.Add(char.ConvertToUtf32(text, i));
        }
    }

    public static void PressBackspace() => Backspaces++;

    public static void PressEnter() => EnterPressed = true;

    public static void Reset() => BeginFrame(0f);
}
