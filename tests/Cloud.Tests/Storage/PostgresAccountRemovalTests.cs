/*
 * Runs the shared account removal scenarios against a PostgreSQL store. Before each test
 * InitializeAsync builds the store on the class's database and migrates the schema; the tests then
 * only pass it on, and the assertions are in AccountRemovalScenarios.
 */
using Stormdrop.Cloud.Storage;

namespace Stormdrop.Cloud.Tests.Storage;

/// <summary>The same scenarios on PostgreSQL, where the player counts kept by trigger must follow every removal too.</summary>
public sealed class PostgresAccountRemovalTests(PostgresDatabase database) : IClassFixture<PostgresDatabase>, IAsyncLifetime
{
    private PostgresCloudStore _store = null!;

    public async Task InitializeAsync()
    {
        // Without a configured server the data source is left untouched and _store stays null, so
        // a test may run only where this variable is set.
        if (Environment.GetEnvironmentVariable(PostgresFactAttribute.Variable) is { Length: > 0 })
        {
            _store = new PostgresCloudStore(database.DataSource);
            await _store.MigrateAsync(CancellationToken.None);
        }
    }

    public Task DisposeAsync() => Task.CompletedTask;

    [PostgresFact]
    public Task A_deleted_user_leaves_sessions_statistics_and_places_and_frees_its_nickname() =>
        AccountRemovalScenarios.DeletedUserLeavesSessionsStatisticsAndPlacesAndFreesItsNicknameAsync(_store);

    [PostgresFact]
    public Task A_ban_ends_the_sessions_and_withholds_the_places_until_it_is_lifted() =>
        AccountRemovalScenarios.BanEndsTheSessionsAndWithholdsThePlacesUntilLiftedAsync(_store);

    [PostgresFact]
    public Task Removing_a_statistic_keeps_the_others_and_outlasts_a_ban() =>
        AccountRemovalScenarios.RemovingAStatisticKeepsTheOthersAndOutlastsABanAsync(_store);
}
