/*
 * Holds checks of account deletion, bans and statistic removal that work through ICloudStore
 * alone, so a test class can run them on its own store by passing it in. Each scenario creates its
 * users and boards under random names, so it can share a database with other tests and still
 * expect exact rankings. The results of the store's methods carry meaning throughout: null says
 * there was no account to act on, while an empty list says the action took place but no ranked
 * value was affected. AssertRankingAsync checks the board after each change.
 */
using Stormdrop.Cloud.Security;
using Stormdrop.Cloud.Storage;

namespace Stormdrop.Cloud.Tests.Storage;

/// <summary>Deleting accounts, bans and removing a statistic, as every <see cref="ICloudStore"/> must do them.</summary>
public static class AccountRemovalScenarios
{
    private static readonly CancellationToken None = CancellationToken.None;

    public static async Task DeletedUserLeavesSessionsStatisticsAndPlacesAndFreesItsNicknameAsync(ICloudStore store)
    {
        var board = Unique("Deleted");
        var other = Unique("Other");
        var gone = await CreateUserAsync(store, "Gone");
        var second = await CreateUserAsync(store, "Second");
        var third = await CreateUserAsync(store, "Third");
        // Both values are reached at time 1 on separate boards, so the deletion has more than one
        // row to report and remove.
        await store.UpdateStatisticsAsync(gone.Id, new Dictionary<string, double> { [board] = 90, [other] = 5 }, false, 1, None);
        await Set(store, second, board, 70, 2);
        await Set(store, third, board, 50, 3);
        var (_, session) = SessionTokens.Create();
        // The session never runs out by time, so when the lookup at time 2 finds nothing, the
        // deletion is the cause.
        await store.CreateSessionAsync(session, gone.Id, 1, long.MaxValue, None);

        var removed = await store.DeleteUserAsync(gone.Id, None);

        // The store need not return the rows in a given order; they are sorted by name first,
        // which puts the Deleted board before the Other board.
        Assert.Equal([(board, 90.0, 1L), (other, 5.0, 1L)], removed!.Select(row => (row.Name, row.Value, row.ReachedAt)).Order());
        Assert.Null(await store.FindSessionUserAsync(session, 2, None));
        Assert.Null(await store.FindUserByNicknameAsync(gone.Nickname.ToUpperInvariant(), None));
        Assert.Empty(await store.GetUsersAsync([gone.Id], None));
        Assert.Empty(await store.GetStatisticsAsync([gone.Id], [board, other], StatisticVersions.Current, None));
        await AssertRankingAsync(store, board, second, third);
        // A second deletion gives null, not an empty list: the account no longer exists.
        Assert.Null(await store.DeleteUserAsync(gone.Id, None));
        // Creating the user again with the same nickname and the same upper-case key succeeds only
        // if the deletion released both.
        Assert.NotNull(await store.CreateUserAsync(gone.Nickname, gone.Nickname.ToUpperInvariant(), "new hash", 9, None));
    }

    public static async Task BanEndsTheSessionsAndWithholdsThePlacesUntilLiftedAsync(ICloudStore store)
    {
        var board = Unique("Banned");
        var first = await CreateUserAsync(store, "First");
        var banned = await CreateUserAsync(store, "Banned");
        // Tied has the same 70 as Banned but reached it later, at 3 instead of 2, so it ranks
        // behind. That order shows later whether lifting the ban kept the original time.
        var tied = await CreateUserAsync(store, "Tied");
        await Set(store, first, board, 90, 1);
        await Set(store, banned, board, 70, 2);
        await Set(store, tied, board, 70, 3);
        var (_, session) = SessionTokens.Create();
        await store.CreateSessionAsync(session, banned.Id, 1, long.MaxValue, None);

        var withheld = await store.BanUserAsync(banned.Id, 10, None);

        Assert.Equal([(board, 70.0, 2L)], withheld!.Select(row => (row.Name, row.Value, row.ReachedAt)));
        Assert.True(await store.IsBannedAsync(banned.Id, None));
        Assert.False(await store.IsBannedAsync(first.Id, None));
        Assert.Null(await store.FindSessionUserAsync(session, 2, None));
        Assert.Null(await store.GetUserRankAsync(board, StatisticVersions.Current, banned.Id, 1, None));
        await AssertRankingAsync(store, board, first, tied);
        // Null both for an account that is already banned and for an id that no user has.
        Assert.Null(await store.BanUserAsync(banned.Id, 11, None));
        Assert.Null(await store.BanUserAsync(long.MaxValue, 11, None));

        // Lifted: the value comes back with the time it was reached, so the tie is ordered as before.
        var restored = await store.UnbanUserAsync(banned.Id, None);
        Assert.Equal([(board, 70.0, 2L)], restored!.Select(row => (row.Name, row.Value, row.ReachedAt)));
        Assert.False(await store.IsBannedAsync(banned.Id, None));
        await AssertRankingAsync(store, board, first, banned, tied);
        // The ban is already lifted, so there is nothing to undo and the result is null.
        Assert.Null(await store.UnbanUserAsync(banned.Id, None));

        // A banned account can still be deleted, its withheld values with it.
        await store.BanUserAsync(tied.Id, 12, None);
        // Empty rather than null: the account existed and was deleted, but the ban had already
        // taken its 70 off the board, so no ranked value was left to report.
        Assert.Empty((await store.DeleteUserAsync(tied.Id, None))!);
        Assert.Null(await store.FindUserByNicknameAsync(tied.Nickname.ToUpperInvariant(), None));
        await AssertRankingAsync(store, board, first, banned);
    }

    public static async Task RemovingAStatisticKeepsTheOthersAndOutlastsABanAsync(ICloudStore store)
    {
        var cheated = Unique("Cheated");
        var kept = Unique("Kept");
        var player = await CreateUserAsync(store, "Cheater");
        var honest = await CreateUserAsync(store, "Honest");
        await store.UpdateStatisticsAsync(player.Id, new Dictionary<string, double> { [cheated] = 99_999, [kept] = 3 }, false, 1, None);
        await Set(store, honest, cheated, 10, 2);

        // True the first time and false the second, so the result tells whether there was a value
        // to remove.
        Assert.True(await store.RemoveStatisticAsync(player.Id, cheated, None));
        Assert.False(await store.RemoveStatisticAsync(player.Id, cheated, None));
        await AssertRankingAsync(store, cheated, honest);
        await AssertRankingAsync(store, kept, player);

        // Removed while banned: it does not come back with the others when the ban is lifted.
        await store.BanUserAsync(player.Id, 5, None);
        // A value withheld by a ban can still be removed, and the result is true as for a visible
        // one.
        Assert.True(await store.RemoveStatisticAsync(player.Id, kept, None));
        // The list is empty because both values were removed, the second during the ban; it is not
        // null, since a ban was in fact lifted.
        Assert.Empty((await store.UnbanUserAsync(player.Id, None))!);
        Assert.Empty(await store.GetRankingAsync(kept, StatisticVersions.Current, 0, 10, None));
    }

    /// <summary>The leaderboard holds exactly these users in this order, and each one's own rank agrees with it.</summary>
    private static async Task AssertRankingAsync(ICloudStore store, string board, params StoredUser[] expected)
    {
        var ranking = await store.GetRankingAsync(board, StatisticVersions.Current, 0, 100, None);
        // Compares the whole sequence, so a user who should have left the board fails the check
        // just as a wrong order does. Boards here hold at most three users, well within the 100
        // requested.
        Assert.Equal(expected.Select(user => user.Id), ranking.Select(entry => entry.UserId));
        foreach (var entry in ranking)
        {
            // The entry found by looking up the user must equal the listed one as a whole, which
            // catches a store whose two ways of ranking disagree.
            Assert.Equal(entry, (await store.GetUserRankAsync(board, StatisticVersions.Current, entry.UserId, 0, None))?.Entry);
        }
    }

    /// <summary>
    /// The time is passed in by the scenario instead of read from a clock, so the order of equal
    /// values is fixed.
    /// </summary>
    private static Task Set(ICloudStore store, StoredUser user, string name, double value, long at) =>
        store.UpdateStatisticsAsync(user.Id, new Dictionary<string, double> { [name] = value }, false, at, None);

    private static async Task<StoredUser> CreateUserAsync(ICloudStore store, string nickname)
    {
        // The key is the upper-case form of the nickname, the same form the scenarios use when
        // they look a user up.
        var unique = Unique(nickname);
        return (await store.CreateUserAsync(unique, unique.ToUpperInvariant(), "hash", 42, None))!;
    }

    /// <summary>
    /// Twelve random hex digits keep names from colliding when scenarios run again on the same
    /// database.
    /// </summary>
    private static string Unique(string prefix) => prefix + "_" + Guid.NewGuid().ToString("N")[..12];
}
