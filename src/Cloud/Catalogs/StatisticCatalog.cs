namespace Stormdrop.Cloud.Catalogs;

/// <summary>The statistics the service stores, each with its kind and range.</summary>
internal sealed class StatisticCatalog(IReadOnlyDictionary<string, StatisticDefinition> definitions)
{
    private readonly Dictionary<string, StatisticDefinition> _definitions = new(definitions, StringComparer.Ordinal);

    /// <summary>The statistics whose ranked value only a verified run sets.</summary>
    public IReadOnlyCollection<string> RequiringVerifiedRuns { get; } =
        [.. definitions.Where(d => d.Value.RequireVerifiedRun).Select(d => d.Key)];

    /// <summary>Null when the value may be stored, else why not.</summary>
    public string? Refusal(string name, double value)
    {
        if (!_definitions.TryGetValue(name, out var definition))
        {
            return $"'{name}' is not a statistic of this game.";
        }
        return definition.Accepts(value) ? null : definition.Describe(name);
    }
}
