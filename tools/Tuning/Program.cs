/*
 * Passes the arguments to TuningCommandLine, which calls either Worker.Run or PlayAsync and
 * returns the exit code. PlayAsync has a WorkerPool play the seeds, then prints what TuningReport
 * makes of the summaries. Its progress and errors go to standard error, so redirected standard
 * output holds only the report.
 */
using System.Diagnostics;
using System.Globalization;
using Stormdrop.Tools.Tuning;

// Plays seeded games with the pilot on worker processes and prints the tuning report.
return await TuningCommandLine.RunAsync(args, PlayAsync, Worker.Run, Console.Out, Console.Error).ConfigureAwait(false);

static async Task<int> PlayAsync(TuningArguments arguments)
{
    var c = CultureInfo.InvariantCulture;
    var games = arguments.Games;
    var lastSeed = arguments.FirstSeed + games - 1;
    Console.Error.WriteLine(string.Create(c, $"playing seeds {arguments.FirstSeed} to {lastSeed} on {arguments.Jobs} worker processes"));
    var clock = Stopwatch.StartNew();
    // Gives about twenty progress lines: 1000 games report every 50. Below 20 games the division
    // yields 0, and the floor of 1 keeps the modulo from dividing by zero.
    var step = Math.Max(1, games / 20);
    var pool = new WorkerPool(arguments.FirstSeed, games, arguments.Jobs)
    {
        Progress = played =>
        {
            if (played % step == 0 || played == games)
            {
                Console.Error.WriteLine(string.Create(c, $"  {played} of {games} games, {played / clock.Elapsed.TotalSeconds:0.0} per second"));
            }
        },
    };

    IReadOnlyList<GameSummary> played;
    try
    {
        played = await pool.PlayAsync().ConfigureAwait(false);
    }
    catch (InvalidOperationException e)
    {
        // Exit code 1 keeps a failed run apart from bad arguments, which return 2; other exception
        // types propagate.
        Console.Error.WriteLine($"Stormdrop.Tuning: {e.Message}");
        return 1;
    }

    clock.Stop();
    Console.WriteLine(string.Create(c, $"seeds {arguments.FirstSeed} to {lastSeed}, 60 frames a second, the pilot playing"));
    Console.Write(TuningReport.Format(played, clock.Elapsed));
    return 0;
}
