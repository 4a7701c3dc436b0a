using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Stormdrop.Testing;

/// <summary>
/// xUnit's own framework, except that a test which logs an error or exception it did not declare
/// with <see cref="LoggedErrors.Expect"/> fails. The engine logs a failing hook and carries on, so
/// without this a test passes while a component throws inside it. Turned on per assembly with
/// <c>[assembly: TestFramework("Stormdrop.Testing.StrictTestFramework", "Stormdrop.Testing")]</c>,
/// beside <c>[assembly: CollectionBehavior(DisableTestParallelization = true)]</c>: the log is
/// watched one test at a time, and with parallel runs on every test fails without running.
/// </summary>
public sealed class StrictTestFramework(IMessageSink messageSink) : XunitTestFramework(messageSink)
{
    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName)
        => new StrictTestFrameworkExecutor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);
}
