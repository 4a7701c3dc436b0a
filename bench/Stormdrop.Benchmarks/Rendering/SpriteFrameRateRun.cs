using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Stormdrop.Benchmarks.Rendering;

/// <summary>
/// The sprite benchmark's scene timed as alternating blocks of frames, engine then plain loop, so
/// that a change in the machine's load (software GL shares the CPU) hits both sides alike.
/// Run with <c>dotnet run -c Release --project bench/Stormdrop.Benchmarks -- sprite-fps [blocks] [frames]</c>.
/// </summary>
internal static class SpriteFrameRateRun
{
    public static void Run(int blocks, int framesPerBlock)
    {
        var scene = new SpriteDrawBenchmarks();
        scene.Setup();
        try
        {
            var engine = TimeSpan.Zero;
            var plain = TimeSpan.Zero;
            var clock = new Stopwatch();
            for (var block = 0; block < blocks; block++)
            {
                clock.Restart();
                for (var f = 0; f < framesPerBlock; f++)
                {
                    scene.EngineFrame();
                }

                engine += clock.Elapsed;
                clock.Restart();
                for (var f = 0; f < framesPerBlock; f++)
                {
                    scene.RaylibLoop();
                }

                plain += clock.Elapsed;
            }

            var frames = blocks * framesPerBlock;
            var engineFps = frames / engine.TotalSeconds;
            var plainFps = frames / plain.TotalSeconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"5,000 sprites, {frames} frames each in {blocks} alternating blocks, {Raylib.GetScreenWidth()} x {Raylib.GetScreenHeight()} window"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"plain Raylib-cs loop: {plainFps:F1} fps"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"engine frame:         {engineFps:F1} fps"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"engine / plain:       {engineFps / plainFps:F3}"));
        }
        finally
        {
            scene.Cleanup();
        }
    }
}
