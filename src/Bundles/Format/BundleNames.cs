namespace Stormdrop.Bundles.Format;

/// <summary>
/// The checks on names that come from a manifest. Package, version and bundle names become file
/// names in a cache or built-in folder, so they may only be plain file names; locations are keys,
/// but are kept to '/'-separated segments that could not climb out of a folder either.
/// </summary>
public static class BundleNames
{
    public const int MaxNameLength = 200;

    /// <summary>[A-Za-z0-9._-], not empty, no leading dot (so neither "." nor ".."), at most <see cref="MaxNameLength"/> characters.</summary>
    public static bool IsPlainFileName(string? name) =>
        !string.IsNullOrEmpty(name)
        && name.Length <= MaxNameLength
        && name[0] != '.'
        && name.All(c => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '.' or '_' or '-');

    /// <summary>
    /// Non-empty segments separated by '/', none "." or "..", with no '\', ':', '#' (it marks a
    /// sheet's image entry) or control character.
    /// </summary>
    public static bool IsLocation(string? location)
    {
        if (string.IsNullOrEmpty(location) || location.Length > 1024)
        {
            return false;
        }
        foreach (var segment in location.Split('/'))
        {
            if (segment.Length == 0 || segment is "." or ".." || segment.Any(c => c is '\\' or ':' or '#' || char.IsControl(c)))
            {
                return false;
            }
        }
        return true;
    }

    public static bool IsSha256(string? hex) =>
        hex is { Length: 64 } && hex.All(c => c is (>= '0' and <= '9') or (>= 'a' and <= 'f'));
}
