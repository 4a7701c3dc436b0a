using System.Globalization;
using System.Text;

namespace Stormdrop.Tools.Tuning;

/// <summary>The figures of many pilot games: level reached (median and quartiles), the platform-kind mix by level band, the causes of death and games per second.</summary>
internal static class TuningReport
{
    /// <summary>Level bands of the kind mix, by their first level number.</summary>
    public static readonly int[] Bands = [0, 10, 20, 50, 100];

    /// <summary>The value below which <paramref name="fraction"/> of the sorted values lie, by linear interpolation.</summary>
    public static float Quantile(IReadOnlyList<int> sorted, float fraction)
    {
        ArgumentNullException.ThrowIfNull(sorted);
        if (sorted.Count == 0)
        {
            return 0;
        }

        var at = fraction * (sorted.Count - 1);
        var low = (int)MathF.Floor(at);
        var high = Math.Min(low + 1, sorted.Count - 1);
        return sorted[low] + ((sorted[high] - sorted[low]) * (at - low));
    }

    /// <summary>The share of each kind among the platforms spawned in each band, over all games.</summary>
    public static Dictionary<int, Dictionary<string, float>> KindMix(IEnumerable<GameSummary> games)
    {
        var counts = Bands.ToDictionary(b => b, _ => new Dictionary<string, int>());
        foreach (var game in games)
        {
            foreach (var (level, kind) in game.KindsByLevel)
            {
                var band = counts[Bands.Last(b => b <= level)];
                band[kind] = band.GetValueOrDefault(kind) + 1;
            }
        }

        return counts.ToDictionary(
            band => band.Key,
            band => band.Value.ToDictionary(k => k.Key, k => k.Value / (float)Math.Max(1, band.Value.Values.Sum())));
    }

    public static string Format(IReadOnlyList<GameSummary> games, TimeSpan elapsed)
    {
        ArgumentNullException.ThrowIfNull(games);
        var c = CultureInfo.InvariantCulture;
        var levels = games.Select(g => g.Level).Order().ToArray();
        var text = new StringBuilder();
        text.AppendLine(c, $"games: {games.Count}, {games.Count / Math.Max(elapsed.TotalSeconds, 1e-9):0.0} per second");
        text.AppendLine(c, $"level reached: quartile 1 {Quantile(levels, 0.25f):0.#}, median {Quantile(levels, 0.5f):0.#}, quartile 3 {Quantile(levels, 0.75f):0.#}, best {levels.LastOrDefault()}");
        text.AppendLine(c, $"reached level 30: {levels.Count(l => l >= 30)} of {levels.Length}");
        text.AppendLine("causes of death:");
        foreach (var cause in games.GroupBy(g => g.Cause).OrderByDescending(g => g.Count()))
        {
            text.AppendLine(c, $"  {cause.Key}: {cause.Count()}");
        }

        text.AppendLine("platform kinds by level band:");
        var mix = KindMix(games);
        for (var i = 0; i < Bands.Length; i++)
        {
            var name = i + 1 < Bands.Length ? $"{Bands[i]}-{Bands[i + 1] - 1}" : $"{Bands[i]}+";
            var shares = string.Join(", ", mix[Bands[i]].OrderByDescending(k => k.Value).Select(k => string.Create(c, $"{k.Key} {k.Value:P0}")));
            text.AppendLine(c, $"  {name}: {(shares.Length == 0 ? "none reached" : shares)}");
        }

        return text.ToString();
    }
}
