using Stormdrop.Cloud.Storage;

namespace Stormdrop.Cloud.Tests.Storage;

public sealed class PostgresCloudStoreTests(PostgresDatabase database) : IClassFixture<PostgresDatabase>, IAsyncLifetime
{
    private PostgresCloudStore _store = null!;

    public async Task InitializeAsync()
    {
        if (Environment.GetEnvironmentVariable(PostgresFactAttribute.Variable) is { Length: > 0 })
        {
            _store = new PostgresCloudStore(database.DataSource);
            await _store.MigrateAsync(CancellationToken.None);
        }
    }

    public Task DisposeAsync() => Task.CompletedTask;

    [PostgresFact]
    public async Task Instances_starting_together_migrate_once()
    {
        await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() => new PostgresCloudStore(database.DataSource).MigrateAsync(CancellationToken.None))));
        await StoreScenarios.MigratingTwiceKeepsTheDataAsync(_store);
    }

    [PostgresFact] public Task Nickname_keys_are_unique() => StoreScenarios.NicknameKeysAreUniqueAsync(_store);
    [PostgresFact] public Task Text_is_stored_verbatim() => StoreScenarios.TextIsStoredVerbatimAsync(_store);
    [PostgresFact] public Task Sessions_expire_and_can_be_revoked() => StoreScenarios.SessionsExpireAndCanBeRevokedAsync(_store);
    [PostgresFact] public Task Updates_follow_the_overwrite_rule() => StoreScenarios.UpdatesFollowTheOverwriteRuleAsync(_store);
    [PostgresFact] public Task Concurrent_updates_keep_the_maximum() => StoreScenarios.ConcurrentUpdatesKeepTheMaximumAsync(_store);
    [PostgresFact] public Task Ranking_orders_by_value_then_by_time_reached() => StoreScenarios.RankingOrdersByValueThenByTimeReachedAsync(_store);
    [PostgresFact] public Task Own_rank_counts_better_values_and_earlier_ties() => StoreScenarios.OwnRankCountsBetterValuesAndEarlierTiesAsync(_store);
    [PostgresFact] public Task Statistics_of_several_users_are_read_together() => StoreScenarios.StatisticsOfSeveralUsersAreReadTogetherAsync(_store);
}
