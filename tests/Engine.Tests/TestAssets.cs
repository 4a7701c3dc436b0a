namespace Stormdrop.Engine.Tests;

/// <summary>Files the tests read, copied beside the test assembly.</summary>
internal static class TestAssets
{
    public static string Path(string name) => System.IO.Path.Combine(AppContext.BaseDirectory, "TestAssets", name);
}
