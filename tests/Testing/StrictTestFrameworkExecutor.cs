/*
 * Hands the test cases to StrictTestAssemblyRunner in place of xUnit's stock runner, so that
 * messages reach the bus that reviews each test's log.
 */
using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Stormdrop.Testing;

internal sealed class StrictTestFrameworkExecutor(
    AssemblyName assemblyName,
    ISourceInformationProvider sourceInformationProvider,
    IMessageSink diagnosticMessageSink)
    : XunitTestFrameworkExecutor(assemblyName, sourceInformationProvider, diagnosticMessageSink)
{
    protected override async void RunTestCases(
        IEnumerable<IXunitTestCase> testCases,
        IMessageSink executionMessageSink,
        ITestFrameworkExecutionOptions executionOptions)
    {
        using var runner = new StrictTestAssemblyRunner(TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions);
        // Awaited here so that the using disposes the runner only after the run ends.
        await runner.RunAsync();
    }
}
