using System.Globalization;

namespace Stormdrop.Cloud.Api;

/// <summary>
/// What both databases store of a statistic's value, the same on each: any finite double except the
/// subnormal ones (closer to zero than 2.2250738585072014E-308, which PostgreSQL's rank arithmetic
/// cannot divide without underflow), and zero without a sign (SQLite keeps no sign on it).
/// </summary>
internal static class StoredValues
{
    /// <summary>The smallest positive double with full precision.</summary>
    public const double SmallestNormal = 2.2250738585072014E-308;

    /// <summary>Null when the value can be stored as sent (or as <see cref="Normalize"/> makes it), else why not.</summary>
    public static string? Refusal(string name, double value) =>
        double.IsSubnormal(value)
            ? string.Create(CultureInfo.InvariantCulture,
                $"{name} cannot be stored as {value:R}: it is too close to zero. Send 0 or a number of at least {SmallestNormal:R} in size.")
            : null;

    /// <summary>The values as stored: -0 becomes 0, so the answer and the leaderboards are the same on either database.</summary>
    public static IReadOnlyDictionary<string, double> Normalize(IReadOnlyDictionary<string, double> values)
    {
        if (!values.Values.Any(value => value == 0 && double.IsNegative(value)))
        {
            return values;
        }
        return values.ToDictionary(pair => pair.Key, pair => pair.Value == 0 ? 0.0 : pair.Value, StringComparer.Ordinal);
    }
}
