/*
 * Turns the command line into VerifierSettings, opens and migrates the store, then hands both to a
 * VerifierLoop that runs until it is stopped or, with --until-idle, until the queue is empty. One
 * token source, stop, joins the cancellation that comes from the command line with that of
 * WatchParentAsync, so either ends the loop in the same way. The exit code is 2 when there is no
 * connection string and 0 when the loop ends or is stopped.
 */
using System.CommandLine;
using System.Diagnostics;
using Stormdrop.Cloud.Runs;
using Stormdrop.Cloud.Storage;
using Stormdrop.Verifier;

var database = new Option<string?>("--db")
{
    Description = $"The service's database: a PostgreSQL connection string, or Data Source=<file> for SQLite. Else the variable {LocalVerifiers.ConnectionVariable}.",
};
var name = new Option<string>("--name")
{
    Description = "This verifier's name in the leases it holds; unique among the verifiers sharing the database.",
    DefaultValueFactory = _ => $"{Environment.MachineName}-{Environment.ProcessId}",
};
var lease = new Option<TimeSpan>("--lease")
{
    Description = "How long a lease lasts unless renewed; a run of a verifier that stopped goes back to the queue after it.",
    DefaultValueFactory = _ => TimeSpan.FromSeconds(10),
};
var baseBudget = new Option<TimeSpan>("--base-budget") { Description = "CPU time every re-run may take.", DefaultValueFactory = _ => TimeSpan.FromSeconds(2) };
// With the defaults, a replay of 36,000 frames may take 2 s + 36 s = 38 s of CPU time.
var perFrame = new Option<TimeSpan>("--budget-per-frame")
{
    Description = "CPU time a re-run may take for each recorded frame, beyond the base.",
    DefaultValueFactory = _ => TimeSpan.FromMilliseconds(1),
};
var poll = new Option<TimeSpan>("--poll") { Description = "How often an idle verifier looks for runs.", DefaultValueFactory = _ => TimeSpan.FromMilliseconds(50) };
var maxLeases = new Option<int>("--max-leases")
{
    Description = "Leases a run may have; one leased more often took its verifiers down and is refused.",
    DefaultValueFactory = _ => 3,
};
var parent = new Option<int?>("--parent-pid") { Description = "Exit when this process (the service that started this verifier) has ended." };
var untilIdle = new Option<bool>("--until-idle") { Description = "Exit once the queue is empty instead of waiting for more runs." };

var root = new RootCommand("Verifies submitted runs: leases each from the service's database, plays its replay again on the headless host and writes the verdict.")
{
    database, name, lease, baseBudget, perFrame, poll, maxLeases, parent, untilIdle,
};
root.SetAction(async (parse, cancellationToken) =>
{
    // Only an absent --db falls back to the variable; a blank one is kept and ends in the error
    // below.
    var connectionString = parse.GetValue(database) ?? Environment.GetEnvironmentVariable(LocalVerifiers.ConnectionVariable);
    if (string.IsNullOrWhiteSpace(connectionString))
    {
        await Console.Error.WriteLineAsync($"No database: give --db or set {LocalVerifiers.ConnectionVariable}.");
        return 2;
    }
    var settings = new VerifierSettings(parse.GetRequiredValue(name), parse.GetValue(lease), parse.GetValue(baseBudget), parse.GetValue(perFrame),
        parse.GetValue(poll), parse.GetValue(maxLeases));
    using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
    if (parse.GetValue(parent) is { } parentId)
    {
        // Not awaited, because the watch lasts as long as the parent does and verification has to
        // go on beside it.
        _ = WatchParentAsync(parentId, stop);
    }
    var store = VerifierStore.Open(connectionString);
    await store.MigrateAsync(stop.Token);
    try
    {
        var settled = await new VerifierLoop(store, settings, TimeProvider.System, Console.Out).RunAsync(parse.GetValue(untilIdle), stop.Token);
        await Console.Out.WriteLineAsync($"settled {settled} runs");
    }
    catch (OperationCanceledException) when (stop.IsCancellationRequested)
    {
    }
    return 0;
});
return await root.Parse(args).InvokeAsync();

// A service killed outright cannot stop its verifiers; each notices instead.
static async Task WatchParentAsync(int parentId, CancellationTokenSource stop)
{
    try
    {
        // Throws ArgumentException when no process has this id, so a parent that ended before the
        // watch began also leads to the cancellation below.
        using var process = Process.GetProcessById(parentId);
        await process.WaitForExitAsync(stop.Token);
    }
    catch (ArgumentException)
    {
        // Already gone.
    }
    catch (OperationCanceledException)
    {
        // Here stop is already cancelled, so nothing is left to do.
        return;
    }
    await stop.CancelAsync();
}
