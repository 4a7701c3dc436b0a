namespace Stormdrop.Verifier.Tests;

/// <summary>A test that opens a window: skipped, with the reason shown, where no display is set.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No display: DISPLAY is not set (start Xvfb and export DISPLAY).";
        }
    }
}
