using Raylib_cs;

namespace Stormdrop.Engine.Rendering;

/// <summary>
/// What Raylib itself prints: its warnings and errors, not its notes on every texture and shader.
/// A step that Raylib warns about for no fault of ours runs with only its errors shown.
/// </summary>
internal static class RaylibNotes
{
    public static void ShowWarnings() => Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

    public static void ShowOnlyErrors() => Raylib.SetTraceLogLevel(TraceLogLevel.Error);
}
