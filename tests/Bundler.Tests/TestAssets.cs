/*
 * Reads a test input from the TestAssets folder beside the built tests.
 */
namespace Stormdrop.Bundler.Tests;

internal static class TestAssets
{
    public static byte[] Read(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "TestAssets", name));
}
