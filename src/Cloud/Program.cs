using Microsoft.Extensions.Options;
using Stormdrop.Cloud;
using Stormdrop.Cloud.Admin;

// A socket's completion runs its continuation at once on the socket thread instead of queueing it
// to the thread pool behind the HTTP work there, so a database answer resumes its request without
// waiting: a tenth more uncached ranking reads per second under load (docs/performance-log.md, 2026-12-24). No
// handler blocks (password hashing is handed to the pool). Read when the first socket opens; an
// operator's own value, such as 0, is kept.
const string InlineSocketCompletions = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";
if (Environment.GetEnvironmentVariable(InlineSocketCompletions) is null)
{
    Environment.SetEnvironmentVariable(InlineSocketCompletions, "1");
}

if (args is [AdminCommandLine.Verb, .. var command])
{
    return await AdminCommandLine.RunAsync(command, Console.Out, Console.Error);
}

try
{
    var app = CloudApplication.Create(args);
    await CloudApplication.StartAsync(app);
    await app.WaitForShutdownAsync();
    return 0;
}
catch (OptionsValidationException invalid)
{
    // A setting out of range is an operator's mistake: one line naming it beats a stack trace.
    Console.Error.WriteLine($"Stormdrop.Cloud cannot start, the settings are invalid: {string.Join(" ", invalid.Failures)}");
    return 2;
}
