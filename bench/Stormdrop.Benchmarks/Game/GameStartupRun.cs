using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Stormdrop.Benchmarks.Game;

/// <summary>
/// The game's start-up to its first drawn frame (the embedded service included) and its resident
/// memory during a minute of autoplay, against a plain Raylib-cs window in the same run: the two
/// programs are started alternately, each a fresh process, timed from process start to the end of
/// its first frame as each reports it, and their peak resident set read from /proc while they run
/// (the game playing the same seeded games in every build).
/// Given another build of the game (its Stormdrop.dll), that one is started in turn with the two and
/// compared with this one.
/// </summary>
internal static partial class GameStartupRun
{
    // The same games in every build: a run's seed decides how far the pilot gets, and with it how
    // much of the game (result screens, rankings, verifications) the minute goes through.
    private static readonly string[] PlayArguments = ["--autoplay", "--frames", "3600", "--seed", "5"];

    /// <param name="baseline">Another build's Stormdrop.dll (main's, a published one) measured in the same runs, if any.</param>
    public static void Run(int runs, string? baseline = null)
    {
        Console.WriteLine($"Load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]} at the start.");
        var game = new List<double>();
        var empty = new List<double>();
        var other = new List<double>();
        var gameScreen = new List<double>();
        var otherScreen = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            var folder = Directory.CreateTempSubdirectory("bench-startup-").FullName;
            game.Add(FirstFrame(Start(GameRoot.Program, "--frames", "2", "--data-dir", folder), gameScreen));
            empty.Add(FirstFrame(Start(typeof(GameStartupRun).Assembly.Location, "empty-window", "2")));
            if (baseline is not null)
            {
                var baselineFolder = Directory.CreateTempSubdirectory("bench-startup-").FullName;
                other.Add(FirstFrame(Start(baseline, "--frames", "2", "--data-dir", baselineFolder), otherScreen));
                Directory.Delete(baselineFolder, recursive: true);
            }

            Directory.Delete(folder, recursive: true);
        }

        Console.WriteLine($"Start-up to the first drawn frame, median of {runs} alternating runs, 450 x 800 window:");
        Console.WriteLine($"  plain Raylib-cs window: {Median(empty):F0} ms");
        Console.WriteLine($"  the game:               {Median(game):F0} ms (embedded service, scene, art)");
        Console.WriteLine($"  game / plain:           {Median(game) / Median(empty):F2}");
        WriteStartupScreen("the game", gameScreen, Median(empty));
        if (baseline is not null)
        {
            Console.WriteLine($"  the other build:        {Median(other):F0} ms ({baseline})");
            Console.WriteLine($"  game / other build:     {Median(game) / Median(other):F2}");
            WriteStartupScreen("the other build", otherScreen, Median(empty));
        }

        var playFolder = Directory.CreateTempSubdirectory("bench-memory-").FullName;
        var gamePeak = PeakResidentMegabytes(Start(GameRoot.Program, [.. PlayArguments, "--data-dir", playFolder]));
        var emptyPeak = PeakResidentMegabytes(Start(typeof(GameStartupRun).Assembly.Location, "empty-window", "3600"));
        Directory.Delete(playFolder, recursive: true);
        Console.WriteLine("Peak resident memory over 3,600 frames (a minute at 60 fps; the game autoplays):");
        Console.WriteLine($"  plain Raylib-cs window: {emptyPeak:F0} MB");
        Console.WriteLine($"  the game:               {gamePeak:F0} MB");
        Console.WriteLine($"  game / plain:           {gamePeak / emptyPeak:F2}");
        if (baseline is not null)
        {
            var otherFolder = Directory.CreateTempSubdirectory("bench-memory-").FullName;
            var otherPeak = PeakResidentMegabytes(Start(baseline, [.. PlayArguments, "--data-dir", otherFolder]));
            Directory.Delete(otherFolder, recursive: true);
            Console.WriteLine($"  the other build:        {otherPeak:F0} MB");
            Console.WriteLine($"  game / other build:     {gamePeak / otherPeak:F2}");
        }

        Console.WriteLine($"Load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]} at the end.");
    }

    /// <summary>
    /// Redirects both output streams, so the caller has to drain both: a child that fills an unread
    /// pipe blocks and does not exit.
    /// </summary>
    private static Process Start(string assembly, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(assembly);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        return Process.Start(start) ?? throw new InvalidOperationException($"{assembly} did not start.");
    }

    /// <summary>The built-in start-up screen, drawn before the art loads: what the player sees first.</summary>
    private static void WriteStartupScreen(string build, List<double> times, double plain)
    {
        if (times.Count > 0)
        {
            Console.WriteLine($"  {build}'s start-up screen: {Median(times):F0} ms, {Median(times) / plain:F2} of the plain window");
        }
    }

    /// <summary>The first frame of the game's scene; the start-up screen's time, where the build logs one, goes to <paramref name="startupScreens"/>.</summary>
    private static double FirstFrame(Process process, List<double>? startupScreens = null)
    {
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        _ = error.Result;
        var match = FirstFrameLine().Match(output);
        if (StartupScreenLine().Match(output) is { Success: true } screen)
        {
            startupScreens?.Add(double.Parse(screen.Groups[1].Value, CultureInfo.InvariantCulture));
        }

        process.Dispose();
        return match.Success
            ? double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture)
            : throw new InvalidOperationException($"No first-frame line in:\n{output}");
    }

    private static double PeakResidentMegabytes(Process process)
    {
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        long peak = 0;
        while (!process.HasExited)
        {
            try
            {
                // VmHWM is the kernel's own high-water mark, so a peak between two polls still
                // shows in the next one. Only growth after the last successful read is missed.
                var status = File.ReadAllText($"/proc/{process.Id}/status");
                if (HighWaterMark().Match(status) is { Success: true } hwm)
                {
                    peak = Math.Max(peak, long.Parse(hwm.Groups[1].Value, CultureInfo.InvariantCulture));
                }
            }
            catch (IOException)
            {
                // The process ended between the check and the read.
            }

            Thread.Sleep(100);
        }

        _ = output.Result + error.Result;
        process.Dispose();
        // The kernel reports kB: 204,800 becomes 200 MB.
        return peak / 1024.0;
    }

    /// <summary>
    /// Needs at least one value. An odd count takes the middle one; an even count averages the two
    /// in the middle, so 10, 20, 30, 40 gives (20 + 30) / 2 = 25.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }

    [GeneratedRegex(@"First frame drawn (\d+) ms")]
    private static partial Regex FirstFrameLine();

    [GeneratedRegex(@"Start-up screen drawn (\d+) ms")]
    private static partial Regex StartupScreenLine();

    /// <summary>
    /// The pattern finds nothing in a status without this line, and the peak found so far then
    /// stands.
    /// </summary>
    [GeneratedRegex(@"VmHWM:\s+(\d+) kB")]
    private static partial Regex HighWaterMark();
}
