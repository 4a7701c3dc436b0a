using System.Diagnostics;

namespace Stormdrop.Verifier.Tests;

/// <summary>A verifier program started by the test, as an operator starts one on another machine.</summary>
internal sealed class VerifierProcess : IDisposable
{
    private readonly Process _process;

    private VerifierProcess(Process process) => _process = process;

    public static VerifierProcess Start(string connectionString, string name, TimeSpan lease)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "Stormdrop.Verifier.dll"), "--name", name, "--lease", lease.ToString(), "--parent-pid", $"{Environment.ProcessId}" })
        {
            start.ArgumentList.Add(argument);
        }
        start.Environment["STORMDROP_VERIFIER_DB"] = connectionString;
        var process = Process.Start(start)!;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return new VerifierProcess(process);
    }

    /// <summary>Ends the process at once (SIGKILL): no finally block, no lease given back.</summary>
    public void Kill()
    {
        _process.Kill();
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            Kill();
        }
        _process.Dispose();
    }
}
