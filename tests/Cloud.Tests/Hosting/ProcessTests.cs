/*
 * Runs the service as a child process and judges it by what an operator would see: exit code,
 * error text, log lines and the health answer. Each test has its own data folder, and those that
 * leave the service running kill it and wait for it before the folder is deleted. The last test
 * needs no process and checks the choice of log format directly.
 */
using System.Diagnostics;
using System.Text.Json;
using Stormdrop.Cloud.Tests.Support;

namespace Stormdrop.Cloud.Tests.Hosting;

/// <summary>The service as an operator starts it: its own process, its output captured.</summary>
public sealed class ProcessTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("stormdrop-cloud-process-").FullName;

    /// <summary>
    /// Clearing the pools closes idle SQLite connections of this test process, because on some
    /// systems a file that is still open cannot be deleted.
    /// </summary>
    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public async Task Invalid_settings_end_the_process_with_one_line_naming_them()
    {
        using var service = Start("--Cloud:LoginsPerAddressPerMinute=0");
        // The error stream is drained before waiting for the exit; in the other order a child that
        // fills the pipe would block and never end.
        var error = await service.StandardError.ReadToEndAsync();
        await service.WaitForExitAsync();
        Assert.Equal(2, service.ExitCode);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("Cloud:LoginsPerAddressPerMinute must be at least 1.", line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Output_that_is_not_a_terminal_gets_one_JSON_object_per_line()
    {
        using var service = Start();
        try
        {
            // The service keeps running, so only the first line is read, with a limit of 30
            // seconds in case nothing is written. The line itself is the failure message of the
            // checks below.
            var line = await service.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            using var entry = JsonDocument.Parse(line!);
            Assert.True(entry.RootElement.TryGetProperty("Timestamp", out _), line);
            Assert.True(entry.RootElement.TryGetProperty("Message", out _), line);
        }
        finally
        {
            service.Kill(entireProcessTree: true);
            await service.WaitForExitAsync();
        }
    }

    [Fact]
    public async Task The_settings_file_beside_the_service_applies_when_it_is_started_from_another_folder()
    {
        // appsettings.json keeps the web server's own request lines at Warning.
        using var service = Start();
        var output = new List<string>();
        try
        {
            var address = await ServiceProcess.ListeningAddressAsync(service, output);

            using var http = new HttpClient();
            // This request gives the web server something to log; without it, the absence of
            // request lines below would prove nothing.
            Assert.Equal("ok", await http.GetStringAsync(new Uri(address, "/healthz")));
        }
        finally
        {
            service.Kill(entireProcessTree: true);
            await service.WaitForExitAsync();
        }

        // The process has ended by now, so reading to the end returns what is left instead of
        // waiting for more.
        output.AddRange((await service.StandardOutput.ReadToEndAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.DoesNotContain(output, line => line.Contains("Microsoft.AspNetCore.Hosting.Diagnostics", StringComparison.Ordinal));
    }

    /// <summary>
    /// A configured format wins whatever the output is, as the systemd row shows; without one,
    /// redirected output gets json and a terminal gets simple.
    /// </summary>
    [Theory]
    [InlineData(null, false, "simple")]
    [InlineData(null, true, "json")]
    [InlineData("json", false, "json")]
    [InlineData("systemd", true, "systemd")]
    public void A_terminal_gets_plain_lines_unless_a_format_is_configured(string? configured, bool redirected, string expected) =>
        Assert.Equal(expected, CloudLogging.FormatterFor(configured, redirected));

    private Process Start(params string[] extra) =>
        ServiceProcess.Start(_data, extra, new Dictionary<string, string?> { ["ConnectionStrings__Cloud"] = "" });
}
