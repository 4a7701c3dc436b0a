/*
 * Tests the PostgreSQL store, mostly by handing it to scenarios kept in other classes, so those
 * tests are one-line calls. InitializeAsync builds the store and migrates the schema before each
 * test. The longer tests cover what is particular to PostgreSQL: migrations started together, the
 * player counts kept beside the statistics, and an upgrade that has to count them anew. They go
 * past the store with SQL of their own to change or inspect the tables.
 */
using Npgsql;
using Stormdrop.Cloud.Storage;

namespace Stormdrop.Cloud.Tests.Storage;

public sealed class PostgresCloudStoreTests(PostgresDatabase database) : IClassFixture<PostgresDatabase>, IAsyncLifetime
{
    private PostgresCloudStore _store = null!;

    public async Task InitializeAsync()
    {
        // The store is built only where a PostgreSQL server is configured; elsewhere _store stays
        // null and the database is not touched.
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
        // Four stores migrate the same database from separate pool threads. WhenAll rethrows a
        // failure of any of them, so a clash between two migrations fails the test here.
        await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() => new PostgresCloudStore(database.DataSource).MigrateAsync(CancellationToken.None))));
        await StoreScenarios.MigratingTwiceKeepsTheDataAsync(_store);
    }

    /// <summary>
    /// The assertions of these one-line tests are in the scenarios; the test contributes the store
    /// and the name under which a failure is reported.
    /// </summary>
    [PostgresFact] public Task Nickname_keys_are_unique() => StoreScenarios.NicknameKeysAreUniqueAsync(_store);
    [PostgresFact] public Task Text_is_stored_verbatim() => StoreScenarios.TextIsStoredVerbatimAsync(_store);
    [PostgresFact] public Task A_deleted_users_id_is_never_given_to_a_new_one() => StoreScenarios.ADeletedUsersIdIsNeverGivenToANewOneAsync(_store);
    [PostgresFact] public Task A_deleted_user_leaves_sessions_statistics_and_places_and_frees_its_nickname() => AccountRemovalScenarios.DeletedUserLeavesSessionsStatisticsAndPlacesAndFreesItsNicknameAsync(_store);
    [PostgresFact] public Task A_ban_ends_the_sessions_and_withholds_the_places_until_it_is_lifted() => AccountRemovalScenarios.BanEndsTheSessionsAndWithholdsThePlacesUntilLiftedAsync(_store);
    [PostgresFact] public Task Removing_a_statistic_keeps_the_others_and_outlasts_a_ban() => AccountRemovalScenarios.RemovingAStatisticKeepsTheOthersAndOutlastsABanAsync(_store);
    [PostgresFact] public Task Sessions_expire_and_can_be_revoked() => StoreScenarios.SessionsExpireAndCanBeRevokedAsync(_store);
    [PostgresFact] public Task Updates_follow_the_overwrite_rule() => StoreScenarios.UpdatesFollowTheOverwriteRuleAsync(_store);
    [PostgresFact] public Task Concurrent_updates_keep_the_maximum() => StoreScenarios.ConcurrentUpdatesKeepTheMaximumAsync(_store);
    [PostgresFact] public Task Ranking_orders_by_value_then_by_time_reached() => StoreScenarios.RankingOrdersByValueThenByTimeReachedAsync(_store);
    [PostgresFact] public Task Own_rank_counts_better_values_and_earlier_ties() => StoreScenarios.OwnRankCountsBetterValuesAndEarlierTiesAsync(_store);
    [PostgresFact] public Task Own_ranks_follow_concurrent_uploads_across_blocks() => StoreScenarios.OwnRanksFollowConcurrentUploadsAcrossBlocksAsync(_store);
    [PostgresFact] public Task Statistics_of_several_users_are_read_together() => StoreScenarios.StatisticsOfSeveralUsersAreReadTogetherAsync(_store);

    [PostgresFact]
    public async Task Player_counts_stay_in_step_with_uploads_and_deleted_users()
    {
        // The random name is also the LIKE prefix of the check below, which keeps rows of other
        // tests out of the comparison.
        var name = "Counts_" + Guid.NewGuid().ToString("N")[..12];
        var users = new List<StoredUser>();
        for (var i = 0; i < 30; i++)
        {
            users.Add((await _store.CreateUserAsync($"{name}_{i}", $"{name}_{i}".ToUpperInvariant(), "hash", 1, CancellationToken.None))!);
        }
        // Many writers at once on few values, so count rows are shared and moved in both directions.
        var random = new Random(7);
        // Yields 300 uploads of 0, 200, 400 or 600, which fall into blocks 0, 3, 6 and 9 of 64
        // values. The fixed seed repeats the same levels on each run, though not the order in
        // which the writers reach the database.
        var levels = Enumerable.Range(0, 300).Select(_ => random.Next(0, 4) * 200.0).ToArray();
        // The 300 uploads go round the 30 users, ten for each, so updates of the same user also
        // compete. The second statistic, with b added to its name, takes the value i and so
        // spreads over many values instead of four.
        await Task.WhenAll(levels.Select((level, i) => Task.Run(() => _store.UpdateStatisticsAsync(users[i % users.Count].Id,
            new Dictionary<string, double> { [name] = level, [name + "b"] = i }, i % 4 == 0, i, CancellationToken.None))));
        await using var connection = await database.DataSource.OpenConnectionAsync();
        // Deletes five users in SQL rather than through the store, so the counts must follow
        // without any help from the store's code.
        await using (var delete = new NpgsqlCommand("DELETE FROM users WHERE id = ANY(@ids)", connection))
        {
            delete.Parameters.AddWithValue("ids", users.Take(5).Select(user => user.Id).ToArray());
            await delete.ExecuteNonQueryAsync();
        }

        // Every count row against a count of the statistics themselves; rows left at zero are harmless.
        await using var check = new NpgsqlCommand("""
            SELECT count(*) FROM (
              (SELECT name, value, players FROM ranking_values WHERE name LIKE @prefix AND players <> 0
               EXCEPT SELECT name, value, count(*) FROM statistics WHERE name LIKE @prefix GROUP BY 1, 2)
              UNION ALL
              (SELECT name, value, count(*) FROM statistics WHERE name LIKE @prefix GROUP BY 1, 2
               EXCEPT SELECT name, value, players FROM ranking_values WHERE name LIKE @prefix)
              UNION ALL
              (SELECT name, block, players FROM ranking_blocks WHERE name LIKE @prefix AND players <> 0
               EXCEPT SELECT name, floor(value / 64), count(*) FROM statistics WHERE name LIKE @prefix GROUP BY 1, 2)
              UNION ALL
              (SELECT name, floor(value / 64), count(*) FROM statistics WHERE name LIKE @prefix GROUP BY 1, 2
               EXCEPT SELECT name, block, players FROM ranking_blocks WHERE name LIKE @prefix)) AS differences
            """, connection);
        // The trailing wildcard takes in both statistics, the plain name and the one ending in b.
        check.Parameters.AddWithValue("prefix", name + "%");
        Assert.Equal(0L, await check.ExecuteScalarAsync());
        var bottom = (await _store.GetRankingAsync(name, StatisticVersions.Current, 0, 100, CancellationToken.None))[^1];
        // Of 30 users 5 are deleted, and the last of the remaining 25 has rank 24 counting from
        // zero, hence 30 - 6. The rank of the lowest player depends on the count of everyone
        // above.
        Assert.Equal(users.Count - 6, (await _store.GetUserRankAsync(name, StatisticVersions.Current, bottom.UserId, 0, CancellationToken.None))!.Entry.Rank);
    }

    [PostgresFact]
    public async Task Upgrading_counts_the_blocks_anew_from_the_statistics_already_stored()
    {
        var name = "Upgrade_" + Guid.NewGuid().ToString("N")[..12];
        var users = new List<StoredUser>();
        // Listed from best to worst, so a user's index is the rank to expect. With blocks of 64
        // they fall into 4, 3, 3, 2, 2, 1, 0, 0, 0, including both sides of the edge between 63
        // and 64. The two 3s are ordered by time, as users.Count grows with each upload.
        foreach (var level in new[] { 300.0, 255, 200, 129, 128, 64, 63, 3, 3 })
        {
            var user = (await _store.CreateUserAsync($"{name}_{users.Count}", $"{name}_{users.Count}".ToUpperInvariant(), "hash", 1, CancellationToken.None))!;
            await _store.UpdateStatisticsAsync(user.Id, new Dictionary<string, double> { [name] = level }, false, users.Count, CancellationToken.None);
            users.Add(user);
        }
        // The schema as it was before, with blocks of 256 values and the players already counted in them.
        await using (var connection = await database.DataSource.OpenConnectionAsync())
        await using (var downgrade = new NpgsqlCommand("""
            CREATE OR REPLACE FUNCTION ranking_block(value DOUBLE PRECISION) RETURNS DOUBLE PRECISION
                LANGUAGE sql IMMUTABLE PARALLEL SAFE AS 'SELECT floor(value / 256)';
            TRUNCATE ranking_blocks;
            INSERT INTO ranking_blocks SELECT name, version, ranking_block(value), count(*) FROM statistics GROUP BY 1, 2, 3;
            DELETE FROM schema_migrations WHERE version >= 3;
            """, connection))
        {
            await downgrade.ExecuteNonQueryAsync();
        }

        // Were the old block counts kept, ranks worked out from blocks of 64 would come out wrong,
        // as the loop below would show.
        await new PostgresCloudStore(database.DataSource).MigrateAsync(CancellationToken.None);

        for (var rank = 0; rank < users.Count; rank++)
        {
            Assert.Equal(rank, (await _store.GetUserRankAsync(name, StatisticVersions.Current, users[rank].Id, 0, CancellationToken.None))!.Entry.Rank);
        }
    }

    /// <summary>
    /// The PostgreSQL store also keeps the queue of runs that verifiers lease and settle, so these
    /// scenarios use the same migrated store as the rest.
    /// </summary>
    [PostgresFact]
    public Task A_lapsed_lease_goes_to_the_next_verifier_and_the_first_cannot_settle_it() =>
        RunQueueScenarios.ALapsedLeaseGoesToTheNextVerifierAndTheFirstCannotSettleItAsync(_store);

    [PostgresFact] public Task An_upload_above_the_run_takes_the_run_id_off_the_value() => RunQueueScenarios.AnUploadAboveTheRunTakesTheRunIdOffTheValueAsync(_store);

    [PostgresFact] public Task Concurrent_verifiers_lease_each_run_once() => RunQueueScenarios.ConcurrentVerifiersLeaseEachRunOnceAsync(_store);

    [PostgresFact]
    public Task A_verified_run_waits_for_the_ranking_index_until_marked() =>
        RunQueueScenarios.AVerifiedRunWaitsForTheRankingIndexUntilMarkedAsync(_store);
}
