using Stormdrop.Cloud.Admin;

namespace Stormdrop.Cloud.Tests.Admin;

/// <summary>One run of the operator's command line in this process: its exit code and what it printed on each stream.</summary>
internal sealed record AdminRun(int ExitCode, string Output, string Error)
{
    public static async Task<AdminRun> RunAsync(IEnumerable<string> settings, params string[] command)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = await AdminCommandLine.RunAsync([.. command, .. settings], output, error);
        return new AdminRun(code, output.ToString(), error.ToString());
    }

    public void AssertSucceeded() => Assert.True(ExitCode == 0, $"exit {ExitCode}: {Error}");

    /// <summary>Succeeded with exactly this one line on standard output and nothing on standard error.</summary>
    public void AssertDone(string line)
    {
        AssertSucceeded();
        Assert.Equal(line + Environment.NewLine, Output);
        Assert.Equal("", Error);
    }

    /// <summary>Ended with this code and one line on standard error that contains <paramref name="text"/>.</summary>
    public void AssertRefused(int exitCode, string text)
    {
        Assert.Equal(exitCode, ExitCode);
        Assert.Equal("", Output);
        Assert.Contains(text, Assert.Single(Error.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
    }
}
