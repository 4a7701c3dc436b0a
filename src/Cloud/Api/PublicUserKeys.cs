using System.Globalization;
using Stormdrop.Cloud.Storage;

namespace Stormdrop.Cloud.Api;

/// <summary>
/// The user keys anyone may read on a leaderboard. Everything else a user row holds (password hash,
/// sessions, nickname key) has no key here and so can never be selected.
/// </summary>
internal static class PublicUserKeys
{
    public const string Id = "id";
    public const string Nickname = "nickname";
    public const string CreatedAt = "createdAt";

    public static readonly IReadOnlySet<string> All = new HashSet<string>(StringComparer.Ordinal) { Id, Nickname, CreatedAt };

    /// <summary>"id" and "nickname" always, plus the selected keys.</summary>
    public static Dictionary<string, string> Of(RankedEntry entry, IReadOnlyCollection<string> selected)
    {
        var user = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [Id] = UserIds.Format(entry.UserId),
            [Nickname] = entry.Nickname,
        };
        if (selected.Contains(CreatedAt))
        {
            user[CreatedAt] = Clock.FromMicros(entry.CreatedAt).ToString("O", CultureInfo.InvariantCulture);
        }
        return user;
    }
}
