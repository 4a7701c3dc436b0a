using System.Diagnostics;

namespace Stormdrop.Verifier.Tests;

/// <summary>
/// An X display of the test's own (Xvfb on a free number), so the windows the test opens neither
/// take nor lose the focus to the windows of tests running beside it on a shared display. Where
/// Xvfb is not installed, the display the tests were given.
/// </summary>
internal sealed class PrivateDisplay : IDisposable
{
    private readonly Process? _server;

    private PrivateDisplay(Process? server, string? name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The DISPLAY value for the test's windows; null where none is known.</summary>
    public string? Name { get; }

    public static PrivateDisplay Start()
    {
        var inherited = Environment.GetEnvironmentVariable("DISPLAY");
        Process? server;
        try
        {
            // -displayfd 1: Xvfb picks a free display and writes its number on standard output once it listens.
            server = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1280x1024x24 -nolisten tcp")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return new PrivateDisplay(null, inherited);
        }
        if (server is null)
        {
            return new PrivateDisplay(null, inherited);
        }
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLine();
        return string.IsNullOrWhiteSpace(number) ? new PrivateDisplay(server, inherited) : new PrivateDisplay(server, ":" + number.Trim());
    }

    public void Dispose()
    {
        if (_server is { HasExited: false })
        {
            _server.Kill();
            _server.WaitForExit();
        }
        _server?.Dispose();
    }
}
