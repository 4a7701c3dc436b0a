namespace Stormdrop.Platform;

/// <summary>
/// A platform user: the logged-in one, or a ranked one with the keys the ranking selected.
/// Keys are read by name, as in <c>user["nickname"]</c>. A user never holds a session token.
/// </summary>
public sealed class PlatformUser
{
    private readonly IReadOnlyDictionary<string, string> _keys;

    public PlatformUser(IReadOnlyDictionary<string, string> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (!keys.TryGetValue("id", out var id) || string.IsNullOrEmpty(id))
        {
            throw new ArgumentException("A user needs an \"id\" key.", nameof(keys));
        }
        _keys = new Dictionary<string, string>(keys, StringComparer.Ordinal);
        Id = id;
    }

    public PlatformUser(string id, string nickname)
        : this(new Dictionary<string, string> { ["id"] = id, ["nickname"] = nickname })
    {
    }

    public string Id { get; }

    public string? Nickname => this["nickname"];

    public IEnumerable<string> Keys => _keys.Keys;

    /// <summary>The value of a key, or null when the user has none.</summary>
    public string? this[string key] => _keys.TryGetValue(key, out var value) ? value : null;

    public override string ToString() => $"PlatformUser {{ Id = {Id}, Nickname = {Nickname} }}";
}
