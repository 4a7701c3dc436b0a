using System.Runtime.CompilerServices;

namespace Stormdrop.Bundles.Tests.Templates;

/// <summary>The template documents in the Fixtures folder beside this file.</summary>
internal static class Fixture
{
    public static byte[] Read(string name) => File.ReadAllBytes(Path.Combine(Folder(), "Fixtures", name));

    private static string Folder([CallerFilePath] string here = "") => Path.GetDirectoryName(here)!;
}
