namespace Stormdrop.Engine.Tests.Rendering;

/// <summary>The fonts the window tests draw with, from the system's font packages.</summary>
internal static class TestFonts
{
    public const string LatinPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string CjkPath = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    public static string? Missing() =>
        !File.Exists(LatinPath) ? LatinPath : !File.Exists(CjkPath) ? CjkPath : null;
}
