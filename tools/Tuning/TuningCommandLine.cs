using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Stormdrop.Tools.Tuning;

/// <summary>
/// The command line: <c>--games N [--seed S] [--jobs J]</c> plays the games and prints the report;
/// <c>--help</c> writes the options to standard output. A bad argument is one line on standard
/// error and exit code 2.
/// </summary>
internal static class TuningCommandLine
{
    public const int BadArguments = 2;

    /// <summary>
    /// For the processes the command starts itself, and hidden from the help: the process plays the
    /// seeds it reads from standard input and writes each game's summary as a line of JSON.
    /// </summary>
    public const string WorkerFlag = "--worker";

    private const string Name = "Stormdrop.Tuning";
    private const int MaxGames = 1_000_000;

    /// <summary>Runs <paramref name="play"/> with the games asked for, or <paramref name="work"/> as a worker; returns the exit code.</summary>
    public static async Task<int> RunAsync(IReadOnlyList<string> args, Func<TuningArguments, Task<int>> play, Func<int> work, TextWriter output, TextWriter error)
    {
        var games = WholeNumber("--games", "N", "play N seeded games with the pilot (1 to 1000000)", 1, MaxGames);
        var seed = WholeNumber("--seed", "S", "the first seed; the games use seeds S to S+N-1 (default 1)", int.MinValue, int.MaxValue);
        var jobs = WholeNumber("--jobs", "J", "worker processes playing at once (default: one per core)", 1, 1024);
        var worker = new Option<bool>(WorkerFlag) { Hidden = true };
        var root = new RootCommand("Plays seeded games with the pilot on worker processes and prints the tuning report.") { games, seed, jobs, worker };
        // The command has no version to show.
        root.Options.Remove(root.Options.OfType<VersionOption>().Single());

        root.SetAction((parse, _) =>
        {
            if (parse.GetValue(worker))
            {
                return Task.FromResult(work());
            }

            var first = parse.GetValue(seed) ?? 1;
            if (parse.GetValue(games) is not { } count)
            {
                return RefuseAsync(error, "--games N is required");
            }

            var last = (long)first + count - 1;
            return last > int.MaxValue
                ? RefuseAsync(error, $"seeds {first} to {last} go past {int.MaxValue}")
                : play(new TuningArguments(count, first, Math.Min(parse.GetValue(jobs) ?? Environment.ProcessorCount, count)));
        });

        // An argument that starts with @ is a value like any other, not a file of arguments to read.
        var parsed = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        return parsed.Errors.Count > 0
            ? await RefuseAsync(error, string.Join(" ", parsed.Errors.Select(e => e.Message))).ConfigureAwait(false)
            : await parsed.InvokeAsync(Invocation(output, error)).ConfigureAwait(false);
    }

    // Ctrl+C ends the command at once, as it always has, and a failure surfaces as the exception it is.
    private static InvocationConfiguration Invocation(TextWriter output, TextWriter error) => new()
    {
        Output = output,
        Error = error,
        ProcessTerminationTimeout = null,
        EnableDefaultExceptionHandler = false,
    };

    private static async Task<int> RefuseAsync(TextWriter error, string problem)
    {
        await error.WriteLineAsync($"{Name}: {problem} (see --help)").ConfigureAwait(false);
        return BadArguments;
    }

    /// <summary>An option that takes a whole number from <paramref name="min"/> to <paramref name="max"/>; null when not given.</summary>
    private static Option<int?> WholeNumber(string name, string valueName, string description, int min, int max) => new(name)
    {
        HelpName = valueName,
        Description = description,
        CustomParser = result =>
        {
            var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max)
            {
                return value;
            }

            result.AddError($"{name} takes a whole number from {min} to {max}, not '{text}'");
            return null;
        },
    };
}
