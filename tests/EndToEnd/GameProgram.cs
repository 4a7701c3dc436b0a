using System.Diagnostics;

namespace Stormdrop.EndToEnd.Tests;

/// <summary>The game program as a user runs it: its own process, from its own build output.</summary>
internal static class GameProgram
{
    /// <summary>Stormdrop.dll in src/Game's output for the configuration these tests were built in.</summary>
    public static string Path
    {
        get
        {
            var here = new DirectoryInfo(AppContext.BaseDirectory);
            var configuration = here.Parent?.Name ?? "Release";
            for (var dir = here; dir is not null; dir = dir.Parent)
            {
                if (File.Exists(System.IO.Path.Combine(dir.FullName, "Stormdrop.slnx")))
                {
                    return System.IO.Path.Combine(dir.FullName, "src", "Game", "bin", configuration, "net10.0", "Stormdrop.dll");
                }
            }

            throw new InvalidOperationException($"The repository root is not above {AppContext.BaseDirectory}.");
        }
    }

    /// <summary>Runs the program with <paramref name="args"/> to its end; the exit code and everything it printed.</summary>
    public static (int ExitCode, string Output) Run(IEnumerable<string> args, IReadOnlyDictionary<string, string> environment, TimeSpan timeout)
    {
        using var process = Process.Start(StartInfo(args, environment)) ?? throw new InvalidOperationException("The game did not start.");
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
