using System.Diagnostics;

namespace Stormdrop.EndToEnd.Tests;

/// <summary>
/// The program running as its own process, its output read line by line as it comes, until the
/// test kills it the way a crash or a power cut ends a program: SIGKILL, with no exit code run.
/// </summary>
internal sealed class RunningGame : IDisposable
{
    private const int SigTerm = 15;
    private const int SigCont = 18;
    private const int SigStop = 19;

    private readonly Process _process;
    private readonly List<string> _lines = [];
    private int _openStreams = 2;

    private RunningGame(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) => Receive(e.Data);
        _process.ErrorDataReceived += (_, e) => Receive(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>Everything printed so far, standard output and error as they came.</summary>
    public string Output
    {
        get
        {
            lock (_lines)
            {
                return string.Join('\n', _lines);
            }
        }
    }

    public static RunningGame Start(ProcessStartInfo start) =>
        new(Process.Start(start) ?? throw new InvalidOperationException("The game did not start."));

    /// <summary>Waits for the first line that <paramref name="match"/> accepts; fails when the program ends first or the time is up.</summary>
    public string WaitForLine(Func<string, bool> match, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_lines)
        {
            while (true)
            {
                if (_lines.FirstOrDefault(match) is { } line)
                {
                    return line;
                }

                var left = deadline - DateTime.UtcNow;
                if (_openStreams == 0 || left <= TimeSpan.Zero)
                {
                    throw new TimeoutException($"The line was not printed ({(_openStreams == 0 ? "the program ended" : $"waited {timeout}")}):\n{string.Join('\n', _lines)}");
                }

                Monitor.Wait(_lines, left);
            }
        }
    }

    /// <summary>Asks the program to end with SIGTERM, as a service manager or a shutdown does; its exit code, or null when it is still running after <paramref name="timeout"/>.</summary>
    public int? Terminate(TimeSpan timeout)
    {
        Signal(SigTerm);
        return _process.WaitForExit(timeout) ? _process.ExitCode : null;
    }

    /// <summary>Stops the program where it is (SIGSTOP), so a test can change the world under it before <see cref="Resume"/>.</summary>
    public void Pause() => Signal(SigStop);

    public void Resume() => Signal(SigCont);

    /// <summary>Ends the program at once with SIGKILL and waits until it is gone.</summary>
    public void Kill()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
        }

        _process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    private void Signal(int signal)
    {
        if (SendSignal(_process.Id, signal) != 0)
        {
            throw new InvalidOperationException($"Signal {signal} could not be sent to process {_process.Id}.");
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    private void Receive(string? line)
    {
        lock (_lines)
        {
            if (line is null)
            {
                _openStreams--;
            }
            else
            {
                _lines.Add(line);
            }

            Monitor.PulseAll(_lines);
        }
    }
}
