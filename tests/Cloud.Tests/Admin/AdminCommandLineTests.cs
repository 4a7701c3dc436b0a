/*
 * Runs the operator's command line in three ways: in this process against the store of a running
 * service, as a separate process started from the service's own program, and with arguments that
 * must be refused. The first hands over to OperatorScenario, which the PostgreSQL test shares, and
 * the last goes through AdminRun.
 */
using System.Diagnostics;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;
using Stormdrop.Cloud.Tests.Support;

namespace Stormdrop.Cloud.Tests.Admin;

public sealed class AdminCommandLineTests
{
    [Fact]
    public async Task An_operator_bans_unbans_removes_a_statistic_and_deletes_an_account_on_SQLite()
    {
        await using var server = await CloudServer.StartAsync();
        // The command must open the same SQLite store as the running server, so it is given the
        // data folder the server actually uses.
        var dataDirectory = server.Services.GetRequiredService<IOptions<CloudOptions>>().Value.DataDirectory!;
        await OperatorScenario.RunAsync(server, ["--data-dir", dataDirectory, "--ConnectionStrings:Cloud="]);
    }

    [Fact]
    public async Task The_service_program_runs_them_with_its_own_settings_and_exit_codes()
    {
        var data = Directory.CreateTempSubdirectory("stormdrop-admin-").FullName;
        try
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "Stormdrop.Cloud.dll"), "admin", "unban", "Nobody", "--data-dir", data })
            {
                start.ArgumentList.Add(argument);
            }
            // Set for the child process only, in place of a value it would inherit from the
            // environment of the test run.
            start.Environment["ConnectionStrings__Cloud"] = "";
            using var process = Process.Start(start)!;
            // Started without waiting, so both streams are drained together; reading one to its
            // end first could leave the child blocked on a full pipe of the other.
            var output = process.StandardOutput.ReadToEndAsync();
            var error = await process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync();

            Assert.Equal(1, process.ExitCode);
            Assert.Equal("", await output);
            Assert.Equal("No player has the nickname \"Nobody\"." + Environment.NewLine, error);
            // The command failed because the player is missing, yet the database exists in the
            // given folder, which shows that --data-dir reached the program.
            Assert.True(File.Exists(Path.Combine(data, "cloud", "cloud.db")));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Theory]
    [InlineData(new string[0], "Required command was not provided")]
    [InlineData(new[] { "ban" }, "Required argument 'player'")]
    [InlineData(new[] { "ban", "id:seventeen" }, "'id:seventeen' is not a player id")]
    [InlineData(new[] { "ban", "   " }, "the name given is blank")]
    [InlineData(new[] { "remove-statistic", "Ana", "Level Rank" }, "A statistic's name has 1 to 64 letters")]
    [InlineData(new[] { "lock", "Ana" }, "'lock'")]
    [InlineData(new[] { "ban", "Ana", "--force" }, "'--force'")]
    public async Task Bad_arguments_exit_2_with_one_line_before_any_database_is_opened(string[] command, string reason)
    {
        // A data folder that cannot exist: opening the database would fail with exit 1 instead.
        (await AdminRun.RunAsync(["--data-dir", "/proc/stormdrop-none"], command)).AssertRefused(2, reason);
    }
}
