namespace Stormdrop.Testing;

/// <summary>What a test says about the errors it makes the code log on purpose.</summary>
public static class LoggedErrors
{
    /// <summary>
    /// Declares that the running test makes the code log an error or exception whose message
    /// contains <paramref name="messagePart"/>; without the declaration the entry fails the test,
    /// and a declaration that no entry answers fails it too.
    /// </summary>
    public static IDisposable Expect(string messagePart)
        => (ErrorWatch.Current ?? throw new InvalidOperationException(
            "No error watch runs: the test assembly needs [assembly: TestFramework(\"Stormdrop.Testing.StrictTestFramework\", \"Stormdrop.Testing\")]."))
            .Expect(messagePart);
}
