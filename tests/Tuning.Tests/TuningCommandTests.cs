/*
 * Starts the built tuning command as a child process and checks its exit code, standard output and
 * standard error. The tests go through Run, which hands back the three together. The report test
 * also plays the same seeds in this process and compares texts, so the command, with one job or
 * several, has to agree with TuningGame and TuningReport. WithoutRate takes out the line with the
 * measured speed before the comparison.
 */
using System.Diagnostics;
using Stormdrop.Tools.Tuning;

namespace Stormdrop.Tuning.Tests;

public sealed class TuningCommandTests
{
    [Fact]
    public void The_report_of_parallel_workers_is_the_report_of_the_same_games_played_in_turn()
    {
        var one = Run("--games", "6", "--seed", "3", "--jobs", "1");
        var three = Run("--games", "6", "--seed", "3", "--jobs", "3");
        // Range takes a start and a count, so this plays seeds 3 to 8, as --seed 3 with --games 6
        // does. The one second is arbitrary: it feeds the rate, which the comparison drops.
        var inTurn = TuningReport.Format([.. Enumerable.Range(3, 6).Select(seed => TuningGame.Play(seed))], TimeSpan.FromSeconds(1));

        Assert.Equal(0, one.ExitCode);
        Assert.Equal(0, three.ExitCode);
        Assert.StartsWith("seeds 3 to 8,", one.Output, StringComparison.Ordinal);
        Assert.Equal(WithoutRate(one.Output), WithoutRate(three.Output));
        // Skip(1) passes over the command's opening "seeds 3 to 8," line, which Format does not
        // write.
        Assert.Equal(WithoutRate(inTurn), WithoutRate(one.Output).Skip(1));
        Assert.Contains("6 of 6 games", three.Errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// In the last case the fourth seed would be 2147483646 + 3 = 2147483649, past int.MaxValue
    /// (2147483647).
    /// </summary>
    [Theory]
    [InlineData("no games asked for", new string[0])]
    [InlineData("--games 0", new[] { "--games", "0" })]
    [InlineData("--games x", new[] { "--games", "x" })]
    [InlineData("--jobs needs a value", new[] { "--games", "4", "--jobs" })]
    [InlineData("--jobs 0", new[] { "--games", "4", "--jobs", "0" })]
    [InlineData("unknown argument", new[] { "--games", "4", "--fast" })]
    [InlineData("seeds past the last int", new[] { "--games", "4", "--seed", "2147483646" })]
    public void Bad_arguments_end_with_exit_code_2_and_one_line_that_says_what_is_wrong(string because, string[] args)
    {
        var run = Run(args);

        Assert.True(run.ExitCode == 2, because);
        Assert.Empty(run.Output);
        // A closing newline would leave an empty last piece; removing empty entries lets Single
        // count lines with text only.
        var line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Stormdrop.Tuning: ", line, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_lists_the_options_on_standard_output_without_the_worker_flag()
    {
        var run = Run("--help");

        Assert.Equal(0, run.ExitCode);
        Assert.Empty(run.Errors);
        Assert.All(["--games <N>", "--seed <S>", "--jobs <J>", "(default: one per core)"], text => Assert.Contains(text, run.Output, StringComparison.Ordinal));
        Assert.DoesNotContain(TuningCommandLine.WorkerFlag, run.Output, StringComparison.Ordinal);
    }

    // The rate is the one figure that depends on the run.
    private static string[] WithoutRate(string report) =>
        [.. report.Split('\n').Where(line => !line.StartsWith("games: ", StringComparison.Ordinal))];

    private static (int ExitCode, string Output, string Errors) Run(params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Stormdrop.Tuning.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("The tuning command did not start.");
        // Standard error is read in the background while standard output is read to its end. Read
        // one after the other, a child that fills the pipe not yet being read would block, and the
        // test with it.
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            // The whole tree is killed, so processes the command has started end with it.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The tuning command did not finish within two minutes.");
        }

        return (process.ExitCode, output, errors.Result);
    }
}
