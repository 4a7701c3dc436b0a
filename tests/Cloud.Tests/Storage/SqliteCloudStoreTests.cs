/*
 * Runs the shared store, account removal and run queue scenarios against a SQLite store, and
 * checks the journal mode, which concerns SQLite alone. xUnit builds a new instance for each test
 * and awaits InitializeAsync first, so each test gets an empty, migrated database in its own
 * folder. The test methods only pass the store on; the assertions live in the scenario classes,
 * and a new scenario runs here only once a method forwards to it.
 */
using Microsoft.Data.Sqlite;
using Stormdrop.Cloud.Storage;

namespace Stormdrop.Cloud.Tests.Storage;

public sealed class SqliteCloudStoreTests : IAsyncLifetime
{
    private readonly string _directory = Directory.CreateTempSubdirectory("stormdrop-store-").FullName;
    /// <summary>
    /// Set in InitializeAsync, because migrating is asynchronous and a constructor cannot await it.
    /// </summary>
    private SqliteCloudStore _store = null!;

    public async Task InitializeAsync()
    {
        _store = SqliteCloudStore.InDirectory(_directory);
        await _store.MigrateAsync(CancellationToken.None);
    }

    public Task DisposeAsync()
    {
        // This must come before the delete, as idle pooled connections still hold the database
        // file open. It empties the SQLite pools of the whole process, not just this store's.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_directory, recursive: true);
        return Task.CompletedTask;
    }

    [Fact]
    public async Task The_database_runs_in_write_ahead_log_mode()
    {
        // Write-ahead logging is recorded in the database file, so a plain connection of the
        // test's own sees it too. The file name must match the store's: SQLite would otherwise
        // create an empty database here, whose mode is not "wal".
        await using var connection = new SqliteConnection($"Data Source={Path.Combine(_directory, "cloud.db")}");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", await command.ExecuteScalarAsync());
    }

    /// <summary>
    /// The first migration is the one in InitializeAsync; the scenario performs the second.
    /// </summary>
    [Fact] public Task Migrating_twice_keeps_the_data() => StoreScenarios.MigratingTwiceKeepsTheDataAsync(_store);
    [Fact] public Task Nickname_keys_are_unique() => StoreScenarios.NicknameKeysAreUniqueAsync(_store);
    [Fact] public Task Text_is_stored_verbatim() => StoreScenarios.TextIsStoredVerbatimAsync(_store);
    [Fact] public Task A_deleted_users_id_is_never_given_to_a_new_one() => StoreScenarios.ADeletedUsersIdIsNeverGivenToANewOneAsync(_store);
    [Fact] public Task A_deleted_user_leaves_sessions_statistics_and_places_and_frees_its_nickname() => AccountRemovalScenarios.DeletedUserLeavesSessionsStatisticsAndPlacesAndFreesItsNicknameAsync(_store);
    [Fact] public Task A_ban_ends_the_sessions_and_withholds_the_places_until_it_is_lifted() => AccountRemovalScenarios.BanEndsTheSessionsAndWithholdsThePlacesUntilLiftedAsync(_store);
    [Fact] public Task Removing_a_statistic_keeps_the_others_and_outlasts_a_ban() => AccountRemovalScenarios.RemovingAStatisticKeepsTheOthersAndOutlastsABanAsync(_store);
    [Fact] public Task Sessions_expire_and_can_be_revoked() => StoreScenarios.SessionsExpireAndCanBeRevokedAsync(_store);
    [Fact] public Task Updates_follow_the_overwrite_rule() => StoreScenarios.UpdatesFollowTheOverwriteRuleAsync(_store);
    [Fact] public Task Concurrent_updates_keep_the_maximum() => StoreScenarios.ConcurrentUpdatesKeepTheMaximumAsync(_store);
    [Fact] public Task Ranking_orders_by_value_then_by_time_reached() => StoreScenarios.RankingOrdersByValueThenByTimeReachedAsync(_store);
    [Fact] public Task Own_rank_counts_better_values_and_earlier_ties() => StoreScenarios.OwnRankCountsBetterValuesAndEarlierTiesAsync(_store);
    [Fact] public Task Own_ranks_follow_concurrent_uploads_across_blocks() => StoreScenarios.OwnRanksFollowConcurrentUploadsAcrossBlocksAsync(_store);
    [Fact] public Task Statistics_of_several_users_are_read_together() => StoreScenarios.StatisticsOfSeveralUsersAreReadTogetherAsync(_store);

    [Fact]
    public Task A_lapsed_lease_goes_to_the_next_verifier_and_the_first_cannot_settle_it() =>
        RunQueueScenarios.ALapsedLeaseGoesToTheNextVerifierAndTheFirstCannotSettleItAsync(_store);

    [Fact] public Task An_upload_above_the_run_takes_the_run_id_off_the_value() => RunQueueScenarios.AnUploadAboveTheRunTakesTheRunIdOffTheValueAsync(_store);

    [Fact] public Task Concurrent_verifiers_lease_each_run_once() => RunQueueScenarios.ConcurrentVerifiersLeaseEachRunOnceAsync(_store);

    [Fact]
    public Task A_verified_run_waits_for_the_ranking_index_until_marked() =>
        RunQueueScenarios.AVerifiedRunWaitsForTheRankingIndexUntilMarkedAsync(_store);
}
