using System.Globalization;

namespace Stormdrop.Cloud.Catalogs;

/// <summary>The kind and range of one statistic (setting Cloud:Statistics:&lt;name&gt;); uploads outside it are refused.</summary>
internal sealed class StatisticDefinition
{
    public StatisticKind Kind { get; set; } = StatisticKind.Integer;

    public double Min { get; set; }

    public double Max { get; set; }

    /// <summary>When set, the ranked value is the best verified run's score: an upload above it changes nothing until a run verifies it.</summary>
    public bool RequireVerifiedRun { get; set; }

    public bool Accepts(double value) =>
        double.IsFinite(value) && value >= Min && value <= Max && (Kind == StatisticKind.Number || Math.Floor(value) == value);

    public string Describe(string name) => string.Create(CultureInfo.InvariantCulture,
        $"{name} is {(Kind == StatisticKind.Integer ? "a whole number" : "a number")} from {Min} to {Max}.");
}
