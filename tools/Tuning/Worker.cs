using System.Globalization;

namespace Stormdrop.Tools.Tuning;

/// <summary>
/// One worker process: reads seeds from standard input, one a line, plays each with the pilot and
/// writes its summary as a line of JSON on standard output, until its input ends. The engine's frame
/// loop is static, so a process plays one game at a time.
/// </summary>
internal static class Worker
{
    public static int Run()
    {
        // Standard output carries only the summaries: anything else written to the console (the
        // engine's log) goes to standard error.
        using var results = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true, NewLine = "\n" };
        Console.SetOut(Console.Error);
        while (Console.In.ReadLine() is { } line)
        {
            if (!int.TryParse(line, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
            {
                Console.Error.WriteLine($"worker: not a seed: '{line}'");
                return 1;
            }

            results.WriteLine(GameSummaryLine.Write(TuningGame.Play(seed)));
        }

        return 0;
    }
}
