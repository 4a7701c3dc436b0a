using System.Globalization;

namespace Stormdrop.Tools.Tuning;

/// <summary>The command line: how many games, the first seed, how many worker processes, or the worker flag.</summary>
internal sealed record TuningArguments(int Games, int FirstSeed, int Jobs, bool Worker, bool Help)
{
    public const string Usage = """
        usage: Stormdrop.Tuning --games N [--seed S] [--jobs J]
          --games N   play N seeded games with the pilot (1 to 1000000)
          --seed S    the first seed; the games use seeds S to S+N-1 (default 1)
          --jobs J    worker processes playing at once (default: one per core)
        """;

    // The worker flag is for the processes the command starts itself: it plays the seeds it reads
    // from standard input and writes each game's summary as a line of JSON.
    public const string WorkerFlag = "--worker";

    private const int MaxGames = 1_000_000;

    /// <exception cref="ArgumentException">An argument is unknown, missing its value, or out of range.</exception>
    public static TuningArguments Parse(IReadOnlyList<string> args)
    {
        int? games = null;
        var seed = 1;
        var jobs = Environment.ProcessorCount;
        var worker = false;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--games":
                    games = Number(args, ref i, 1, MaxGames);
                    break;
                case "--seed":
                    seed = Number(args, ref i, int.MinValue, int.MaxValue);
                    break;
                case "--jobs":
                    jobs = Number(args, ref i, 1, 1024);
                    break;
                case WorkerFlag:
                    worker = true;
                    break;
                case "-h" or "--help":
                    return new TuningArguments(0, seed, jobs, Worker: false, Help: true);
                default:
                    throw new ArgumentException($"unknown argument '{args[i]}'");
            }
        }

        if (worker)
        {
            return new TuningArguments(0, seed, 1, Worker: true, Help: false);
        }

        if (games is not { } count)
        {
            throw new ArgumentException("--games N is required");
        }

        if ((long)seed + count - 1 > int.MaxValue)
        {
            throw new ArgumentException($"seeds {seed} to {(long)seed + count - 1} go past {int.MaxValue}");
        }

        return new TuningArguments(count, seed, Math.Min(jobs, count), Worker: false, Help: false);
    }

    private static int Number(IReadOnlyList<string> args, ref int i, int min, int max)
    {
        var name = args[i];
        if (++i >= args.Count)
        {
            throw new ArgumentException($"{name} needs a value");
        }

        if (!int.TryParse(args[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
        {
            throw new ArgumentException($"{name} takes a whole number from {min} to {max}, not '{args[i]}'");
        }

        return value;
    }
}
