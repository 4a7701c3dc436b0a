using System.Diagnostics;

namespace Stormdrop.Cloud.Tests.Pages;

/// <summary>Runs the installed Chromium headless on a page, with a throwaway profile.</summary>
public static class HeadlessChromium
{
    public const string Variable = "STORMDROP_TEST_CHROMIUM";

    /// <summary>The browser from STORMDROP_TEST_CHROMIUM, else "chromium" on the PATH, else null.</summary>
    public static string? Find()
    {
        if (Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } configured)
        {
            return configured;
        }
        return (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, "chromium"))
            .FirstOrDefault(File.Exists);
    }

    /// <summary>Loads the page and returns the DOM as the browser built it (stdout of --dump-dom).</summary>
    public static Task<string> DumpDomAsync(Uri page) => RunAsync(["--dump-dom", page.AbsoluteUri]);

    /// <summary>Renders the page at a phone's viewport size into a PNG file.</summary>
    public static Task ScreenshotAsync(Uri page, string pngPath, int width, int height) =>
        RunAsync([$"--screenshot={pngPath}", $"--window-size={width},{height}", "--hide-scrollbars", page.AbsoluteUri]);

    private static async Task<string> RunAsync(IEnumerable<string> arguments)
    {
        var browser = Find() ?? throw new InvalidOperationException("Chromium is not installed.");
        var profile = Directory.CreateTempSubdirectory("stormdrop-chromium-").FullName;
        var start = new ProcessStartInfo(browser)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in new[] { "--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking",
                     "--disable-component-update", "--disable-sync", $"--user-data-dir={profile}" })
        {
            start.ArgumentList.Add(argument);
        }
        // Chromium's sandbox cannot run as root; as any other user it stays on.
        if (Environment.IsPrivilegedProcess)
        {
            start.ArgumentList.Add("--no-sandbox");
        }
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start)!;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            var output = process.StandardOutput.ReadToEndAsync(timeout.Token);
            var errors = process.StandardError.ReadToEndAsync(timeout.Token);
            await process.WaitForExitAsync(timeout.Token);
            Assert.True(process.ExitCode == 0, $"chromium exited with {process.ExitCode}: {await errors}");
            return await output;
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
            Directory.Delete(profile, recursive: true);
        }
    }
}
