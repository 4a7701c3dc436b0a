namespace Stormdrop.Engine.Tests.Rendering;

/// <summary>
/// A test that opens a real window. It is skipped, with the reason shown, where no display can be
/// had (no X server named by DISPLAY) or the test fonts are not installed.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No display: DISPLAY is not set (start Xvfb and export DISPLAY to run the window tests).";
        }
        else if (TestFonts.Missing() is { } missing)
        {
            Skip = $"Test font not installed: {missing} (packages fonts-dejavu-core and fonts-droid-fallback).";
        }
    }
}
