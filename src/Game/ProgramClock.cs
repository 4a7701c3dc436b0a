using System.Diagnostics;

namespace Stormdrop.Game;

/// <summary>Time since the process started, for the start-up's log lines.</summary>
internal static class ProgramClock
{
    public static double MillisecondsSinceStart
    {
        get
        {
            using var process = Process.GetCurrentProcess();
            return (DateTime.Now - process.StartTime).TotalMilliseconds;
        }
    }
}
