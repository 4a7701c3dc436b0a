namespace Stormdrop.Testing;

/// <summary>The failure of a test that logged errors it did not declare, or declared errors that never came.</summary>
public sealed class LoggedErrorException : Exception
{
    public LoggedErrorException()
    {
    }

    public LoggedErrorException(string message)
        : base(message)
    {
    }

    public LoggedErrorException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public LoggedErrorException(IReadOnlyList<string> findings)
        : base(Describe(findings))
    {
    }

    /// <summary>The findings of an error watch, one indented line each, under a heading.</summary>
    public static string Describe(IReadOnlyList<string> findings) =>
        $"The test's log does not match what it declares:{Environment.NewLine}  {string.Join($"{Environment.NewLine}  ", findings)}";
}
