/*
 * Runs the shared operator scenario on PostgreSQL: the service and the command line get the same
 * connection string, so what a command changes is what the service then reads.
 */
using Stormdrop.Cloud.Tests.Storage;
using Stormdrop.Cloud.Tests.Support;

namespace Stormdrop.Cloud.Tests.Admin;

public sealed class PostgresAdminCommandLineTests(PostgresDatabase database) : IClassFixture<PostgresDatabase>
{
    [PostgresFact]
    public async Task An_operator_bans_unbans_removes_a_statistic_and_deletes_an_account_on_PostgreSQL()
    {
        await using var server = await CloudServer.StartAsync(new Dictionary<string, string?> { ["ConnectionStrings:Cloud"] = database.ConnectionString });
        await OperatorScenario.RunAsync(server, ["--db", database.ConnectionString]);
    }
}
