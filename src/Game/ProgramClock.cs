namespace Stormdrop.Game;

/// <summary>Time since the process started, for the start-up's log lines.</summary>
internal static class ProgramClock
{
    public static double MillisecondsSinceStart =>
        (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
}
