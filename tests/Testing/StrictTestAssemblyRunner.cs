using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Stormdrop.Testing;

/// <summary>
/// Runs the assembly as xUnit does, with every test's messages passing the error watch. The watch
/// holds one test at a time (the engine, too, runs one frame loop per process), so when tests would
/// run in parallel every test fails, unrun, with the reason.
/// </summary>
internal sealed class StrictTestAssemblyRunner(
    ITestAssembly testAssembly,
    IEnumerable<IXunitTestCase> testCases,
    IMessageSink diagnosticMessageSink,
    IMessageSink executionMessageSink,
    ITestFrameworkExecutionOptions executionOptions)
    : XunitTestAssemblyRunner(testAssembly, testCases, diagnosticMessageSink, executionMessageSink, executionOptions)
{
    internal const string ParallelRunRefused =
        "The strict test framework runs tests one at a time: add [assembly: CollectionBehavior(DisableTestParallelization = true)] and do not turn parallel runs on.";

    protected override IMessageBus CreateMessageBus() => new StrictMessageBus(base.CreateMessageBus());

    protected override async Task AfterTestAssemblyStartingAsync()
    {
        await base.AfterTestAssemblyStartingAsync();
        // An exception here fails every test of the assembly without running it, as a failed fixture does.
        if (!RunsOneAtATime())
        {
            Aggregator.Add(new InvalidOperationException(ParallelRunRefused));
        }
    }

    /// <summary>Whether parallel runs are off, as xUnit decides it: the run's options, else the assembly's collection behaviour.</summary>
    private bool RunsOneAtATime()
    {
        var behavior = TestAssembly.Assembly.GetCustomAttributes(typeof(CollectionBehaviorAttribute)).SingleOrDefault();
        var offInAssembly = behavior?.GetNamedArgument<bool>(nameof(CollectionBehaviorAttribute.DisableTestParallelization)) ?? false;
        return ExecutionOptions.DisableParallelization() ?? offInAssembly;
    }
}
