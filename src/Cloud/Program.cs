using Microsoft.Extensions.Options;
using Stormdrop.Cloud;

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
