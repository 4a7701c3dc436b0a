using Xunit.Abstractions;
using Xunit.Sdk;

namespace Stormdrop.Testing;

/// <summary>
/// Watches the log from a test's start (before its class is built) to its result (after the class
/// is disposed), and turns a pass into a failure when the watch finds anything; a failure gets the
/// findings added to its message, as they often explain it. The counts of the enclosing finished
/// messages are raised to match.
/// </summary>
internal sealed class StrictMessageBus(IMessageBus inner) : IMessageBus
{
    // Failures added since the last finished message of a test case, method, class, collection, assembly.
    private readonly int[] _added = new int[5];
    private ErrorWatch? _watch;

    public bool QueueMessage(IMessageSinkMessage message) => inner.QueueMessage(Review(message));

    public void Dispose() => inner.Dispose();

    private IMessageSinkMessage Review(IMessageSinkMessage message)
    {
        switch (message)
        {
            case ITestStarting:
                _watch = ErrorWatch.Start();
                return message;
            case ITestResultMessage result:
                var findings = _watch?.Stop() ?? [];
                _watch = null;
                if (findings.Count == 0)
                {
                    return message;
                }

                if (result is ITestFailed failed)
                {
                    return WithFindings(failed, findings);
                }

                if (result is not ITestPassed)
                {
                    return message;
                }

                for (var level = 0; level < _added.Length; level++)
                {
                    _added[level]++;
                }

                return new TestFailed(result.Test, result.ExecutionTime, result.Output, new LoggedErrorException(findings));
            case ITestCaseFinished m:
                return Recount(0, m, n => new TestCaseFinished(m.TestCase, m.ExecutionTime, m.TestsRun, m.TestsFailed + n, m.TestsSkipped));
            case ITestMethodFinished m:
                return Recount(1, m, n => new TestMethodFinished(m.TestCases, m.TestMethod, m.ExecutionTime, m.TestsRun, m.TestsFailed + n, m.TestsSkipped));
            case ITestClassFinished m:
                return Recount(2, m, n => new TestClassFinished(m.TestCases, m.TestClass, m.ExecutionTime, m.TestsRun, m.TestsFailed + n, m.TestsSkipped));
            case ITestCollectionFinished m:
                return Recount(3, m, n => new TestCollectionFinished(m.TestCases, m.TestCollection, m.ExecutionTime, m.TestsRun, m.TestsFailed + n, m.TestsSkipped));
            case ITestAssemblyFinished m:
                return Recount(4, m, n => new TestAssemblyFinished(m.TestCases, m.TestAssembly, m.ExecutionTime, m.TestsRun, m.TestsFailed + n, m.TestsSkipped));
            default:
                return message;
        }
    }

    /// <summary>The failure with what the watch found added to its message, where it explains the failure best.</summary>
    private static TestFailed WithFindings(ITestFailed failed, IReadOnlyList<string> findings)
    {
        if (failed.Messages.Length == 0)
        {
            return new TestFailed(failed.Test, failed.ExecutionTime, failed.Output, new LoggedErrorException(findings));
        }

        string[] messages = [.. failed.Messages];
        var found = LoggedErrorException.Describe(findings);
        messages[0] = string.IsNullOrEmpty(messages[0]) ? found : $"{messages[0]}{Environment.NewLine}{found}";
        return new TestFailed(failed.Test, failed.ExecutionTime, failed.Output, failed.ExceptionTypes, messages, failed.StackTraces, failed.ExceptionParentIndices);
    }

    private IMessageSinkMessage Recount(int level, IMessageSinkMessage message, Func<int, IMessageSinkMessage> withAdded)
    {
        var added = _added[level];
        _added[level] = 0;
        return added == 0 ? message : withAdded(added);
    }
}
