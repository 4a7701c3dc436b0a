/*
 * Runs the shared account removal scenarios against a SQLite store. xUnit creates a new instance
 * for each test, so each one works on its own temporary folder and freshly migrated database.
 */
using Microsoft.Data.Sqlite;
using Stormdrop.Cloud.Storage;

namespace Stormdrop.Cloud.Tests.Storage;

public sealed class SqliteAccountRemovalTests : IAsyncLifetime
{
    private readonly string _directory = Directory.CreateTempSubdirectory("stormdrop-store-").FullName;
    private SqliteCloudStore _store = null!;

    public async Task InitializeAsync()
    {
        _store = SqliteCloudStore.InDirectory(_directory);
        await _store.MigrateAsync(CancellationToken.None);
    }

    public Task DisposeAsync()
    {
        // Pooled connections keep the database file open, and Windows refuses to delete an open
        // file, so the pools are emptied before the folder is removed.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_directory, recursive: true);
        return Task.CompletedTask;
    }

    [Fact]
    public Task A_deleted_user_leaves_sessions_statistics_and_places_and_frees_its_nickname() =>
        AccountRemovalScenarios.DeletedUserLeavesSessionsStatisticsAndPlacesAndFreesItsNicknameAsync(_store);

    [Fact]
    public Task A_ban_ends_the_sessions_and_withholds_the_places_until_it_is_lifted() =>
        AccountRemovalScenarios.BanEndsTheSessionsAndWithholdsThePlacesUntilLiftedAsync(_store);

    [Fact]
    public Task Removing_a_statistic_keeps_the_others_and_outlasts_a_ban() =>
        AccountRemovalScenarios.RemovingAStatisticKeepsTheOthersAndOutlastsABanAsync(_store);
}
