using System.Diagnostics;
using Raylib_cs;

namespace Stormdrop.Benchmarks.Game;

/// <summary>
/// The baseline program for the game's start-up and memory: a plain Raylib-cs window of the same
/// size that draws empty frames, reporting when its first frame was drawn the way the game does.
/// </summary>
internal static class EmptyWindow
{
    public static void Run(int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(450, 800, "empty");
        for (var i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.EndDrawing();
            if (i == 0)
            {
                Console.WriteLine($"First frame drawn {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms after the program started.");
            }
        }

        Raylib.CloseWindow();
    }
}
