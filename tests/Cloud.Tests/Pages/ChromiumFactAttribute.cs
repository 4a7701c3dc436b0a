namespace Stormdrop.Cloud.Tests.Pages;

/// <summary>A test that renders in Chromium: skipped, with the reason shown, when no Chromium is found.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute()
    {
        if (HeadlessChromium.Find() is null)
        {
            Skip = $"Chromium was not found: install it or set {HeadlessChromium.Variable} to its path (.ci/setup.d/30-chromium.sh does).";
        }
    }
}
