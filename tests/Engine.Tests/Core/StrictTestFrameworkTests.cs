/*
 * Checks the strict mode in which logged errors count against a test. The first two tests drive
 * ErrorWatch directly, with LoggedErrors.Expect declaring errors that are allowed. The third feeds
 * hand-made xUnit messages through StrictMessageBus and reads what comes out, and the last runs a
 * real test case through StrictTestAssemblyRunner. ErrorWatch.Current is shared state, so a watch
 * started here has to be stopped to give the surrounding one its place back.
 */
using Stormdrop.Engine.Logging;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Stormdrop.Engine.Tests.Core;

/// <summary>
/// The strict mode tried from inside a test: an inner watch takes over from the one the test runs
/// under, so what it records here never reaches this test's own verdict.
/// </summary>
public sealed class StrictTestFrameworkTests
{
    [Fact]
    public void Undeclared_errors_and_exceptions_are_listed_with_their_cause_while_info_and_warnings_pass()
    {
        // Kept so the end of the test can show that this same watch is current again.
        var framework = ErrorWatch.Current;
        var watch = ErrorWatch.Start();
        Log.Info("started");
        Log.Warning("slow frame");
        Log.Error("upload failed");
        Log.Exception(Thrown(new InvalidOperationException("no answer")));
        // Started over the first watch and not stopped in time. The error logged next belongs to
        // it alone, and stopping the first watch skips past it to the framework's watch, after
        // which its own Stop throws.
        var abandoned = ErrorWatch.Start();
        Log.Error("seen by the abandoned watch only");
        var findings = watch.Stop();

        Assert.Equal(2, findings.Count);
        Assert.Equal("[Error] upload failed", findings[0]);
        // Only the start is compared: the message, the type and the throwing method, not the rest
        // of the finding.
        Assert.StartsWith("[Exception] no answer (System.InvalidOperationException at Stormdrop.Engine.Tests.Core.StrictTestFrameworkTests.Thrown", findings[1], StringComparison.Ordinal);
        Assert.NotNull(framework);
        Assert.Same(framework, ErrorWatch.Current);
        Assert.Throws<InvalidOperationException>(() => abandoned.Stop());
    }

    [Fact]
    public async Task A_declaration_answers_all_its_entries_within_its_scope_and_fails_when_none_came()
    {
        var watch = ErrorWatch.Start();
        // One declaration may answer many entries, as "disk full" does for two. It does not work
        // the other way round: the single "logged once" entry meets only one of the two equal
        // "once" declarations, and the other is reported.
        using (LoggedErrors.Expect("disk full"))
        using (LoggedErrors.Expect("never logged"))
        using (LoggedErrors.Expect("once"))
        using (LoggedErrors.Expect("once"))
        {
            Log.Error("save failed: disk full");
            Log.Error("save failed: disk full", new IOException("disk full"));
            Log.Error("logged once");
        }

        // The same text as before, but its declaration has ended, so it counts as a finding.
        Log.Error("after the scope: disk full");
        // Awaited before Stop, so the entry from another thread is certain to be logged while the
        // watch is still running.
        await Task.Run(() => Log.Error("from the thread pool"));
        var findings = watch.Stop();

        // Unmet declarations come after the stray errors and in the order they were declared,
        // although their scopes closed before those errors were logged, and in reverse order.
        Assert.Equal(
            [
                "[Error] after the scope: disk full",
                "[Error] from the thread pool",
                "expected an error containing \"never logged\", none was logged",
                "expected an error containing \"once\", none was logged",
            ],
            findings);
    }

    [Fact]
    public void A_pass_with_findings_becomes_a_failure_and_the_finished_counts_follow()
    {
        var (test, testCase) = MakeTest();
        var sent = new RecordingBus();
        using var bus = new StrictMessageBus(sent);

        // Three tests pass through the bus, each from TestStarting to its result: a pass with an
        // error, a pass with a warning, and a failure with an error. The bus sends one message on
        // for each it gets, so the indexes below follow the order of these calls.
        bus.QueueMessage(new TestStarting(test));
        Log.Error("tick failed");
        bus.QueueMessage(new TestPassed(test, 0.1m, "output"));
        // Goes in with 1 run and 0 failed; since the pass before it was turned into a failure, it
        // must come out with 1 failed.
        bus.QueueMessage(new TestCaseFinished(testCase, 0.1m, 1, 0, 0));
        bus.QueueMessage(new TestStarting(test));
        Log.Warning("only a warning");
        bus.QueueMessage(new TestPassed(test, 0.1m, ""));
        bus.QueueMessage(new TestStarting(test));
        Log.Error("after its own failure");
        bus.QueueMessage(new TestFailed(test, 0.1m, "", new InvalidOperationException("assert failed")));
        // Goes in with 3 run and 1 failed. The turned pass adds one, making 2; the test that
        // failed by itself is already counted and must not be added again.
        bus.QueueMessage(new TestAssemblyFinished([testCase], testCase.TestMethod.TestClass.TestCollection.TestAssembly, 1m, 3, 1, 0));

        var failed = Assert.IsType<ITestFailed>(sent.Messages[1], exactMatch: false);
        Assert.Equal(typeof(LoggedErrorException).FullName, Assert.Single(failed.ExceptionTypes));
        Assert.Contains("[Error] tick failed", failed.Messages[0], StringComparison.Ordinal);
        Assert.Equal("output", failed.Output);
        Assert.Equal(1, Assert.IsType<ITestCaseFinished>(sent.Messages[2], exactMatch: false).TestsFailed);
        Assert.IsType<ITestPassed>(sent.Messages[4], exactMatch: false);
        // A test's own failure keeps its exception type and the start of its message; the logged
        // error is only added to that message.
        var ownFailure = Assert.IsType<ITestFailed>(sent.Messages[6], exactMatch: false);
        Assert.Equal(typeof(InvalidOperationException).FullName, Assert.Single(ownFailure.ExceptionTypes));
        Assert.StartsWith("assert failed", Assert.Single(ownFailure.Messages), StringComparison.Ordinal);
        Assert.Contains("[Error] after its own failure", ownFailure.Messages[0], StringComparison.Ordinal);
        Assert.Equal(2, Assert.IsType<ITestAssemblyFinished>(sent.Messages[7], exactMatch: false).TestsFailed);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(null, true)] // this assembly's own CollectionBehavior turns parallel runs off
    public async Task Tests_run_only_when_parallel_runs_are_off(bool? disableParallelization, bool runs)
    {
        // Any test of this class will do: it passes when it runs.
        var (_, testCase) = MakeTest(nameof(Undeclared_errors_and_exceptions_are_listed_with_their_cause_while_info_and_warnings_pass));
        // A null setting is stored as an entry, but GetValue reads it as if it were not set, which
        // leaves the choice to the assembly's attribute.
        var options = new ExecutionOptions
        {
            ["xunit.execution.DisableParallelization"] = disableParallelization,
            ["xunit.execution.SynchronousMessageReporting"] = true,
        };
        var sink = new RecordingSink();

        using (var runner = new StrictTestAssemblyRunner(testCase.TestMethod.TestClass.TestCollection.TestAssembly, [testCase], new NullMessageSink(), sink, options))
        {
            await runner.RunAsync();
        }

        // Exactly one result is expected either way: a refused run reports its test as failed
        // instead of silently running nothing.
        var result = Assert.Single(sink.Messages.OfType<ITestResultMessage>());
        if (runs)
        {
            Assert.IsType<ITestPassed>(result, exactMatch: false);
        }
        else
        {
            Assert.Contains("runs tests one at a time", Assert.Single(Assert.IsType<ITestFailed>(result, exactMatch: false).Messages), StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Throws and catches the exception so that it carries a stack trace; one that was only
    /// constructed has none, and the finding could not name where it came from.
    /// </summary>
    private static Exception Thrown(Exception exception)
    {
        try
        {
            throw exception;
        }
        catch (Exception caught)
        {
            return caught;
        }
    }

    /// <summary>
    /// Builds the chain xUnit wants around a test, from assembly through collection, class and
    /// method to case. The method has to be public, because GetMethod with only a name finds no
    /// others.
    /// </summary>
    private static (ITest Test, IXunitTestCase TestCase) MakeTest(string methodName = nameof(A_pass_with_findings_becomes_a_failure_and_the_finished_counts_follow))
    {
        var assembly = new TestAssembly(Reflector.Wrap(typeof(StrictTestFrameworkTests).Assembly));
        var collection = new TestCollection(assembly, null, "strict");
        var testClass = new TestClass(collection, Reflector.Wrap(typeof(StrictTestFrameworkTests)));
        var method = new TestMethod(testClass, Reflector.Wrap(typeof(StrictTestFrameworkTests).GetMethod(methodName)!));
        var testCase = new XunitTestCase(new NullMessageSink(), TestMethodDisplay.Method, TestMethodDisplayOptions.None, method);
        return (new XunitTest(testCase, "a test"), testCase);
    }

    /// <summary>Execution options by their xUnit names; an option not set reads as its type's default.</summary>
    private sealed class ExecutionOptions : Dictionary<string, object?>, ITestFrameworkExecutionOptions
    {
        /// <summary>
        /// A stored null or a value of another type also gives the default: null when bool? is
        /// asked for, false for bool.
        /// </summary>
        public TValue GetValue<TValue>(string name) => TryGetValue(name, out var value) && value is TValue typed ? typed : default!;

        public void SetValue<TValue>(string name, TValue value) => this[name] = value;
    }

    private sealed class RecordingSink : LongLivedMarshalByRefObject, IMessageSink
    {
        public List<IMessageSinkMessage> Messages { get; } = [];

        public bool OnMessage(IMessageSinkMessage message)
        {
            // Guards the list because a runner may report from threads other than the test's.
            lock (Messages)
            {
                Messages.Add(message);
            }

            // True tells xUnit to carry on; false would ask it to stop the run.
            return true;
        }
    }

    private sealed class RecordingBus : IMessageBus
    {
        public List<IMessageSinkMessage> Messages { get; } = [];

        public bool QueueMessage(IMessageSinkMessage message)
        {
            Messages.Add(message);
            return true;
        }

        public void Dispose()
        {
        }
    }
}
