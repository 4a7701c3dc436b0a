using Stormdrop.Engine.Tests.Rendering;

namespace Stormdrop.Engine.Tests.Resources;

/// <summary>A test that reads the system's Latin test font; skipped, with the reason shown, where it is not installed.</summary>
public sealed class FontFactAttribute : FactAttribute
{
    public FontFactAttribute()
    {
        if (!File.Exists(TestFonts.LatinPath))
        {
            Skip = $"Test font not installed: {TestFonts.LatinPath} (package fonts-dejavu-core).";
        }
    }
}
