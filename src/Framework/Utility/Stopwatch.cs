using System.Globalization;
using Stormdrop.Engine.Logging;

namespace TamselFramework.Runtime.Utility;

/// <summary>A running high-resolution stopwatch that can log how long a load took.</summary>
public sealed class Stopwatch
{
    private readonly System.Diagnostics.Stopwatch _stopwatch = System.Diagnostics.Stopwatch.StartNew();

    public long ElapseMilliseconds => _stopwatch.ElapsedMilliseconds;

    /// <summary>Starts again from zero.</summary>
    public void Refresh() => _stopwatch.Restart();

    /// <summary>Stops; with <paramref name="showElapsedTime"/>, logs "load [userData] : milliseconds".</summary>
    public void Stop(bool showElapsedTime = false, object? userData = null)
    {
        _stopwatch.Stop();
        if (showElapsedTime)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "load [{0}] : {1}", userData, _stopwatch.ElapsedMilliseconds));
        }
    }
}
