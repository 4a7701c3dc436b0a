using Microsoft.Data.Sqlite;

namespace Stormdrop.EndToEnd.Tests;

/// <summary>The embedded service starts behind the main screen: the first frame does not wait for it, the login does.</summary>
public sealed class ServiceStartTests : IDisposable
{
    private static readonly Dictionary<string, string> NoEnvironment = [];

    private readonly string _device = Directory.CreateTempSubdirectory("e2e-service-start-").FullName;

    [Fact]
    public void The_main_screen_is_drawn_while_the_service_cannot_start_and_the_login_succeeds_once_it_has()
    {
        // An exclusive transaction on the service's database holds its start at the first statement.
        var database = Path.Combine(Directory.CreateDirectory(Path.Combine(_device, "cloud")).FullName, "cloud.db");
        using var holder = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Pooling = false }.ToString());
        holder.Open();
        using (var begin = holder.CreateCommand())
        {
            begin.CommandText = "BEGIN EXCLUSIVE";
            begin.ExecuteNonQuery();
        }

        using var game = GameProgram.Start(["--headless", "--autoplay", "--games", "1", "--seed", "11", "--data-dir", _device], NoEnvironment);
        game.WaitForLine(l => l.Contains("First frame drawn", StringComparison.Ordinal), TimeSpan.FromMinutes(1));
        // The built-in player presses the start button and answers the login at once; the call waits.
        Thread.Sleep(TimeSpan.FromSeconds(2));
        Assert.DoesNotContain("login success", game.Output, StringComparison.Ordinal);

        using (var rollback = holder.CreateCommand())
        {
            rollback.CommandText = "ROLLBACK";
            rollback.ExecuteNonQuery();
        }

        game.WaitForLine(l => l.Contains("login success", StringComparison.Ordinal), TimeSpan.FromMinutes(1));
        game.WaitForLine(l => l.StartsWith("game 1: score ", StringComparison.Ordinal), TimeSpan.FromMinutes(2));
        Assert.DoesNotContain("did not start", game.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_service_that_cannot_start_ends_the_run_with_its_reason()
    {
        // A folder where the database file belongs: SQLite cannot open it.
        Directory.CreateDirectory(Path.Combine(_device, "cloud", "cloud.db"));

        var (exitCode, output) = GameProgram.Run(["--headless", "--data-dir", _device], NoEnvironment, TimeSpan.FromMinutes(1));

        Assert.True(exitCode == 1, $"exit code {exitCode}\n{output}");
        Assert.Contains("Stormdrop: ", output, StringComparison.Ordinal);
    }

    public void Dispose() => Directory.Delete(_device, recursive: true);
}
