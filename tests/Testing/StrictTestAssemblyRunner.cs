using Xunit.Abstractions;
using Xunit.Sdk;

namespace Stormdrop.Testing;

/// <summary>Runs the assembly as xUnit does, with every test's messages passing the error watch.</summary>
internal sealed class StrictTestAssemblyRunner(
    ITestAssembly testAssembly,
    IEnumerable<IXunitTestCase> testCases,
    IMessageSink diagnosticMessageSink,
    IMessageSink executionMessageSink,
    ITestFrameworkExecutionOptions executionOptions)
    : XunitTestAssemblyRunner(testAssembly, testCases, diagnosticMessageSink, executionMessageSink, executionOptions)
{
    protected override IMessageBus CreateMessageBus() => new StrictMessageBus(base.CreateMessageBus());
}
