using System.Diagnostics;
using TamselFramework.Tests.Core;

namespace TamselFramework.Tests;

/// <summary>
/// Runs a scenario in a new process of this test assembly. Some framework operations change the
/// process for good (releasing all singletons destroys the driver, which nothing re-creates), so
/// they are tested where no other test shares the process.
/// </summary>
public static class ChildProcess
{
    public static readonly IReadOnlyDictionary<string, Action> Scenarios = new Dictionary<string, Action>
    {
        ["release-all-singletons"] = ReleaseScenario.Run,
        ["assets-without-helper"] = Assets.NoHelperScenario.Run,
    };

    /// <summary>Runs the scenario and fails with its output unless it exits cleanly.</summary>
    public static void Run(string scenario)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        start.ArgumentList.Add(scenario);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEnd();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"Scenario {scenario} did not finish within a minute.");
        }

        Assert.True(process.ExitCode == 0, $"Scenario {scenario} exited with {process.ExitCode}:\n{error}\n{output.Result}");
    }
}
