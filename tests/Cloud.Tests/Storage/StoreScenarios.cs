/*
 * Checks accounts, sessions, statistics and rankings through the ICloudStore interface alone, so
 * the same assertions hold for different databases. Each scenario expects a store that is already
 * migrated, creates its users with CreateUserAsync and its statistic names with Unique, and passes
 * times as small numbers instead of reading a clock. The ranking scenarios write values and then
 * hold GetUserRankAsync against the list from GetRankingAsync, so the two ways of reading a rank
 * must agree.
 */
using Stormdrop.Cloud.Security;
using Stormdrop.Cloud.Storage;

namespace Stormdrop.Cloud.Tests.Storage;

/// <summary>
/// What every <see cref="ICloudStore"/> must do; each store's test class runs all of these. Scenarios
/// keep apart on a shared database by unique nicknames and statistic names.
/// </summary>
public static class StoreScenarios
{
    private static readonly CancellationToken None = CancellationToken.None;

    public static async Task MigratingTwiceKeepsTheDataAsync(ICloudStore store)
    {
        var user = await CreateUserAsync(store, "Survivor");
        await store.MigrateAsync(None);
        // The lookup takes the nickname key, which CreateUserAsync below stores as the upper-cased
        // nickname.
        Assert.Equal(user, await store.FindUserByNicknameAsync(user.Nickname.ToUpperInvariant(), None));
    }

    public static async Task NicknameKeysAreUniqueAsync(ICloudStore store)
    {
        var key = Unique("TAKEN");
        Assert.NotNull(await store.CreateUserAsync("Taken", key, "hash", 1, None));
        // A taken key is answered with null, not an exception, even though the nickname is spelled
        // differently. The check after it shows that the losing call did not replace the first
        // user's password hash.
        Assert.Null(await store.CreateUserAsync("taken", key, "other hash", 2, None));
        Assert.Equal("hash", (await store.FindUserByNicknameAsync(key, None))!.PasswordHash);
    }

    public static async Task ADeletedUsersIdIsNeverGivenToANewOneAsync(ICloudStore store)
    {
        // The newest user is the case that matters: a store counting on from its highest id would reuse it.
        var gone = await CreateUserAsync(store, "Leaver");
        Assert.NotNull(await store.DeleteUserAsync(gone.Id, None));
        var next = await CreateUserAsync(store, "Arriver");
        // Only "greater" is asked for, since on a shared database other scenarios may take ids in
        // between.
        Assert.True(next.Id > gone.Id, $"the new user got id {next.Id}, the deleted one had {gone.Id}");
    }

    public static async Task TextIsStoredVerbatimAsync(ICloudStore store)
    {
        // Holds a quote that would end an SQL string, a comment marker, a double quote, a
        // non-ASCII character and a backslash, so text pasted into a statement or escaped twice
        // would not come back equal. The key built from it carries the same characters.
        const string nickname = "x'); DROP TABLE users; -- \"雨\" \\";
        var key = Unique(nickname);
        var created = await store.CreateUserAsync(nickname, key, "h'a\"sh", 5, None);
        var found = await store.FindUserByNicknameAsync(key, None);
        Assert.Equal(created, found);
        Assert.Equal(nickname, found!.Nickname);
    }

    public static async Task SessionsExpireAndCanBeRevokedAsync(ICloudStore store)
    {
        var user = await CreateUserAsync(store, "Session Holder");
        var (_, live) = SessionTokens.Create();
        var (_, old) = SessionTokens.Create();
        await store.CreateSessionAsync(live, user.Id, 100, 1_000, None);
        await store.CreateSessionAsync(old, user.Id, 100, 500, None);

        // The expiry time itself is already too late: a session that ends at 1,000 is found at 999
        // and no longer at 1,000.
        Assert.Equal(user, await store.FindSessionUserAsync(live, 999, None));
        Assert.Null(await store.FindSessionUserAsync(live, 1_000, None));
        Assert.Null(await store.FindSessionUserAsync(SessionTokens.Hash("unknown"), 0, None));

        // At least one, because expired sessions of other scenarios may be swept up in the same
        // call.
        Assert.True(await store.DeleteExpiredSessionsAsync(600, None) >= 1);
        // Asked at time 0, before the session's expiry at 500, so null can only mean that the row
        // is gone.
        Assert.Null(await store.FindSessionUserAsync(old, 0, None));
        Assert.True(await store.DeleteSessionAsync(live, None));
        Assert.False(await store.DeleteSessionAsync(live, None));
        Assert.Null(await store.FindSessionUserAsync(live, 0, None));
    }

    public static async Task UpdatesFollowTheOverwriteRuleAsync(ICloudStore store)
    {
        var user = await CreateUserAsync(store, "Rule Follower");
        var name = Unique("Rule");
        // Returns the value the store reports after the update, which is the kept one when the
        // upload lost.
        async Task<double> UpdateAsync(double value, bool overwrite) =>
            Assert.Single(await store.UpdateStatisticsAsync(user.Id, new Dictionary<string, double> { [name] = value }, overwrite, 10, None)).Value;

        Assert.Equal(40, await UpdateAsync(40, false));
        // 39.5 is below 40 and is ignored without an error. Only the last call, with overwrite on,
        // may lower the value, here from 41 to -3.
        Assert.Equal(40, await UpdateAsync(39.5, false));
        Assert.Equal(41, await UpdateAsync(41, false));
        Assert.Equal(-3, await UpdateAsync(-3, true));
    }

    public static async Task ConcurrentUpdatesKeepTheMaximumAsync(ICloudStore store)
    {
        var user = await CreateUserAsync(store, "Concurrent Writer");
        var name = Unique("Race");
        // 61 and 100 share no factor, so this yields each number from 0 to 99 once, in mixed
        // order: 0, 61, 22, 83, 44 and so on. The maximum, 99, comes at i = 59, so neither the
        // first nor the last writer carries it.
        var values = Enumerable.Range(0, 100).Select(i => (double)((i * 61) % 100)).ToArray();
        // Task.Run puts the updates on pool threads, so they overlap even where a store does its
        // work synchronously.
        await Task.WhenAll(values.Select(value => Task.Run(() =>
            store.UpdateStatisticsAsync(user.Id, new Dictionary<string, double> { [name] = value }, false, 10, None))));
        Assert.Equal(values.Max(), Assert.Single(await store.GetRankingAsync(name, StatisticVersions.Current, 0, 10, None)).Value);
    }

    public static async Task RankingOrdersByValueThenByTimeReachedAsync(ICloudStore store)
    {
        var name = Unique("Board");
        var a = await CreateUserAsync(store, "A");
        var b = await CreateUserAsync(store, "B");
        var c = await CreateUserAsync(store, "C");
        var d = await CreateUserAsync(store, "D");
        await Set(store, b, name, 70, at: 1);
        await Set(store, a, name, 70, at: 2);
        await Set(store, c, name, 90, at: 3);
        await Set(store, d, name, 10, at: 4);
        await Set(store, b, name, 60, at: 5);          // lower: B keeps 70 reached at time 1
        await Set(store, d, name, 70, at: 6);          // D reaches 70 last

        var ranking = await store.GetRankingAsync(name, StatisticVersions.Current, 0, 100, None);
        // C leads with 90; the three at 70 follow by the time they reached it: B at 1, A at 2, D
        // at 6.
        Assert.Equal([c.Id, b.Id, a.Id, d.Id], ranking.Select(r => r.UserId));
        Assert.Equal([0, 1, 2, 3], ranking.Select(r => r.Rank));
        Assert.Equal(a.Nickname, ranking[2].Nickname);

        // Skipping one place and taking two must keep the ranks of the whole board, 1 and 2,
        // instead of counting from 0 again.
        var page = await store.GetRankingAsync(name, StatisticVersions.Current, 1, 2, None);
        Assert.Equal([(1, b.Id), (2, a.Id)], page.Select(r => (r.Rank, r.UserId)));
        // The values belong to the current version, so the same name under version 3 is an empty
        // board.
        Assert.Empty(await store.GetRankingAsync(name, 3, 0, 100, None));
    }

    public static async Task OwnRankCountsBetterValuesAndEarlierTiesAsync(ICloudStore store)
    {
        var name = Unique("Own");
        var users = new List<StoredUser>();
        // Values 50, 40, 40, 40, 30, 20, 10 with the three ties reached at times 3, 1, 2.
        (double Value, long At)[] rows = [(50, 9), (40, 3), (40, 1), (40, 2), (30, 9), (20, 9), (10, 9)];
        foreach (var (value, at) in rows)
        {
            var user = await CreateUserAsync(store, "Ranked");
            await Set(store, user, name, value, at);
            users.Add(user);
        }
        // Indexes into rows: the three ties at 40 go by time, so row 2 (time 1) comes before row 3
        // (time 2) and row 1 (time 3).
        var expectedOrder = new[] { 0, 2, 3, 1, 4, 5, 6 }.Select(i => users[i].Id).ToArray();
        var ranking = await store.GetRankingAsync(name, StatisticVersions.Current, 0, 100, None);
        Assert.Equal(expectedOrder, ranking.Select(r => r.UserId));

        foreach (var (user, rank) in users.Select(u => (u, Array.IndexOf(expectedOrder, u.Id))))
        {
            for (var around = 0; around <= 3; around++)
            {
                var own = await store.GetUserRankAsync(name, StatisticVersions.Current, user.Id, around, None);
                Assert.NotNull(own);
                Assert.Equal(ranking[rank], own.Entry);
                // The window is cut off at both ends of the board. With around = 3, rank 0 gets
                // places 0 to 3 and rank 6, the last of seven, gets places 3 to 6.
                var first = Math.Max(0, rank - around);
                var expected = ranking.Skip(first).Take(Math.Min(ranking.Count, rank + around + 1) - first);
                Assert.Equal(expected, own.Around);
            }
        }
        // Null covers both a user without a value and a ranked user asked for under a version that
        // holds none.
        var unranked = await CreateUserAsync(store, "Unranked");
        Assert.Null(await store.GetUserRankAsync(name, StatisticVersions.Current, unranked.Id, 2, None));
        Assert.Null(await store.GetUserRankAsync(name, 3, users[0].Id, 2, None));
    }

    /// <summary>
    /// Own ranks agree with the leaderboard's order when the values lie on both sides of block
    /// edges (multiples of 64), at the far ends of the range, negative and fractional, and after uploads
    /// moved players up, down (overwrite) and across those edges, by many writers at once.
    /// </summary>
    public static async Task OwnRanksFollowConcurrentUploadsAcrossBlocksAsync(ICloudStore store)
    {
        var name = Unique("Blocks");
        // Neighbours such as 255.75 and 256 or 127.5 and 128 fall on different sides of an edge,
        // while the doubled 1e300 and 256 are ties.
        double[] values = [1e300, 1e300, 1e17, 512, 256, 256, 255.75, 255, 129, 128, 127.5, 65, 64, 63, 1, 0, -0.5, -63, -64, -65, -256, -257, -1e300];
        var users = new List<StoredUser>();
        foreach (var value in values)
        {
            var user = await CreateUserAsync(store, "Edge");
            // The times cycle through 0, 1 and 2, so tied neighbours differ: the two players at
            // 256 are the fifth and sixth, with times 1 and 2.
            await Set(store, user, name, value, users.Count % 3);
            users.Add(user);
        }
        await AssertOwnRanksMatchAsync();

        // The fixed seed repeats the same moves on each run, but the order in which they reach the
        // store still varies. That is why the check compares two reads with each other and not
        // with a fixed list.
        var random = new Random(13);
        // Adding -1, 0 or 1 pushes values over an edge, such as 64 to 63, but leaves 1e17 and
        // 1e300 unchanged, as a double cannot resolve the step there. About one move in three
        // overwrites and so may lower a value.
        var moves = Enumerable.Range(0, 120).Select(_ => (User: users[random.Next(users.Count)], Value: values[random.Next(values.Length)] + random.Next(-1, 2),
            Overwrite: random.Next(3) == 0, At: (long)random.Next(1, 5))).ToList();
        await Task.WhenAll(moves.Select(move => Task.Run(() =>
            store.UpdateStatisticsAsync(move.User.Id, new Dictionary<string, double> { [name] = move.Value }, move.Overwrite, move.At, None))));
        // Checked only after all uploads have ended: the ranking and the own ranks are separate
        // reads, and a write between them would make them disagree.
        await AssertOwnRanksMatchAsync();

        async Task AssertOwnRanksMatchAsync()
        {
            var ranking = await store.GetRankingAsync(name, StatisticVersions.Current, 0, 100, None);
            Assert.Equal(users.Count, ranking.Count);
            foreach (var place in ranking)
            {
                var own = await store.GetUserRankAsync(name, StatisticVersions.Current, place.UserId, 1, None);
                Assert.Equal(place, own?.Entry);
                // Rank 0 has nobody above, hence two entries instead of three. For the last place
                // Take simply runs out after two.
                Assert.Equal(ranking.Skip(Math.Max(0, place.Rank - 1)).Take(place.Rank == 0 ? 2 : 3), own!.Around);
            }
        }
    }

    public static async Task StatisticsOfSeveralUsersAreReadTogetherAsync(ICloudStore store)
    {
        var first = await CreateUserAsync(store, "First Reader");
        var second = await CreateUserAsync(store, "Second Reader");
        var gems = Unique("Gems");
        var score = Unique("Score");
        await store.UpdateStatisticsAsync(first.Id, new Dictionary<string, double> { [gems] = 3, [score] = 9 }, false, 1, None);
        await store.UpdateStatisticsAsync(second.Id, new Dictionary<string, double> { [gems] = 4 }, false, 1, None);

        // Pairs without a value are left out, not filled with zero: "Absent" yields no row, and
        // the first user's score is not returned because it was not asked for.
        var rows = await store.GetStatisticsAsync([first.Id, second.Id], [gems, "Absent"], StatisticVersions.Current, None);
        Assert.Equal([(first.Id, 3.0), (second.Id, 4.0)], rows.Select(r => (r.UserId, r.Statistic.Value)).Order());
        // An empty list of users means no rows, not everybody's.
        Assert.Empty(await store.GetStatisticsAsync([], [gems], StatisticVersions.Current, None));
    }

    /// <summary>
    /// Overwrite is off, so a lower value leaves both the stored value and the time it was reached
    /// as they were.
    /// </summary>
    private static Task Set(ICloudStore store, StoredUser user, string name, double value, long at) =>
        store.UpdateStatisticsAsync(user.Id, new Dictionary<string, double> { [name] = value }, false, at, None);

    private static async Task<StoredUser> CreateUserAsync(ICloudStore store, string nickname)
    {
        var unique = Unique(nickname);
        return (await store.CreateUserAsync(unique, unique.ToUpperInvariant(), "hash", 42, None))!;
    }

    /// <summary>
    /// Twelve hexadecimal digits of a new GUID keep names apart on a shared database, also when a
    /// scenario runs again on the same data.
    /// </summary>
    private static string Unique(string prefix) => prefix + "_" + Guid.NewGuid().ToString("N")[..12];
}
