using System.Diagnostics;

namespace Stormdrop.EndToEnd.Tests;

/// <summary>The game program as a user runs it: its own process, from its own build output.</summary>
internal static class GameProgram
{
    /// <summary>Stormdrop.dll in src/Game's output for the configuration these tests were built in.</summary>
    public static string Path { get; } = System.IO.Path.Combine(Repository.Root, "src", "Game", "bin",
        new DirectoryInfo(AppContext.BaseDirectory).Parent?.Name ?? "Release", "net10.0", "Stormdrop.dll");

    /// <summary>Runs the program with <paramref name="args"/> to its end; the exit code and everything it printed.</summary>
    public static (int ExitCode, string Output) Run(IEnumerable<string> args, IReadOnlyDictionary<string, string> environment, TimeSpan timeout) =>
        RunToEnd(StartInfo(args, environment), timeout);

    /// <summary>Runs a process to its end, killed after <paramref name="timeout"/> (exit code -1); the exit code and everything it printed.</summary>
    public static (int ExitCode, string Output) RunToEnd(ProcessStartInfo start, TimeSpan timeout)
    {
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{start.FileName} did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return (-1, $"Killed after {timeout}.\n{output.Result}\n{error.Result}");
        }

        return (process.ExitCode, output.Result + error.Result);
    }

    /// <summary>Starts the program with <paramref name="args"/>; the test watches its output and kills it.</summary>
    public static RunningGame Start(IEnumerable<string> args, IReadOnlyDictionary<string, string> environment) =>
        RunningGame.Start(StartInfo(args, environment));

    /// <summary>Runs the program until it prints a line <paramref name="match"/> accepts, then kills it with SIGKILL; that line and everything printed.</summary>
    public static (string Line, string Output) RunUntilKilled(IEnumerable<string> args, IReadOnlyDictionary<string, string> environment,
        Func<string, bool> match, TimeSpan timeout)
    {
        using var game = Start(args, environment);
        var line = game.WaitForLine(match, timeout);
        game.Kill();
        return (line, game.Output);
    }

    private static ProcessStartInfo StartInfo(IEnumerable<string> args, IReadOnlyDictionary<string, string> environment)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        return start;
    }
}
