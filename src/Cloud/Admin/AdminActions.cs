/*
 * Carries out bans, unbans, account deletions and statistic removals for a player who has already
 * been looked up. The methods share the Action signature, so a caller can run any of them the same
 * way. They make one store call by user id and turn its answer into an AdminResult with a message.
 * Exceptions and cancellation from the store pass through to the caller.
 */
using Stormdrop.Cloud.Storage;

namespace Stormdrop.Cloud.Admin;

/// <summary>
/// The operator's actions on one player. A ban or an unban that finds the player already in that
/// state succeeds, since the state asked for holds; removing a value the player does not have fails,
/// as the statistic's name was most likely mistyped.
/// </summary>
internal static class AdminActions
{
    /// <summary>
    /// Only BanAsync uses now; the others accept it to fit this signature.
    /// </summary>
    public delegate Task<AdminResult> Action(ICloudStore store, StoredUser user, long now, CancellationToken cancellationToken);

    /// <summary>
    /// The test is for null, not for an empty list: a player without statistics is still reported
    /// as banned, with a count of 0.
    /// </summary>
    public static async Task<AdminResult> BanAsync(ICloudStore store, StoredUser user, long now, CancellationToken cancellationToken) =>
        await store.BanUserAsync(user.Id, now, cancellationToken) is { } withheld
            ? new(AdminResult.Done, $"Banned {AdminOutput.Player(user)}: its sessions are ended and {AdminOutput.Statistics(withheld.Count)} left the leaderboards.")
            : new(AdminResult.Done, $"{Capitalised(AdminOutput.Player(user))} was banned already; nothing changed.");

    public static async Task<AdminResult> UnbanAsync(ICloudStore store, StoredUser user, long now, CancellationToken cancellationToken) =>
        await store.UnbanUserAsync(user.Id, cancellationToken) is { } restored
            ? new(AdminResult.Done, $"Unbanned {AdminOutput.Player(user)}: it may log in again and {AdminOutput.Statistics(restored.Count)} came back to the leaderboards.")
            : new(AdminResult.Done, $"{Capitalised(AdminOutput.Player(user))} is not banned; nothing changed.");

    /// <summary>
    /// Null is a failure here, unlike in a ban or unban. The message can still name the player
    /// after deletion because it is built from the StoredUser passed in.
    /// </summary>
    public static async Task<AdminResult> DeleteAccountAsync(ICloudStore store, StoredUser user, long now, CancellationToken cancellationToken) =>
        await store.DeleteUserAsync(user.Id, cancellationToken) is { } removed
            ? new(AdminResult.Done, $"Deleted {AdminOutput.Player(user)} with its sessions and {AdminOutput.Statistics(removed.Count)}; the nickname is free.")
            : new(AdminResult.Failed, $"{Capitalised(AdminOutput.Player(user))} was deleted meanwhile; nothing changed.");

    /// <summary>
    /// Binds the statistic's name first and returns an Action, since the shared signature has no
    /// room for it; the store is not touched until that Action runs.
    /// </summary>
    public static Action RemoveStatistic(string statistic) => async (store, user, now, cancellationToken) =>
        await store.RemoveStatisticAsync(user.Id, statistic, cancellationToken)
            ? new(AdminResult.Done, $"Removed {statistic} of {AdminOutput.Player(user)} from the leaderboards and its statistics.")
            : new(AdminResult.Failed, $"{Capitalised(AdminOutput.Player(user))} has no {statistic}; nothing was removed (check the statistic's name).");

    /// <summary>
    /// Needs non-empty text, as it reads the first character. The rest is kept as is, so a name
    /// inside keeps its case: "abc dE" becomes "Abc dE".
    /// </summary>
    private static string Capitalised(string text) => char.ToUpperInvariant(text[0]) + text[1..];
}
