namespace Stormdrop.Architecture.Tests;

/// <summary>The namespaces of each src project form layers: none uses one that uses it back, directly or through others.</summary>
public sealed class NamespaceCycleTests
{
    /// <summary>
    /// Cycles that stand for now, by project, each with why. A project here passes while its
    /// cycles stay within the one named; any other cycle, or a namespace joining it, fails.
    /// </summary>
    private static readonly Dictionary<string, KnownCycle> KnownCycles = new(StringComparer.Ordinal)
    {
        ["Stormdrop.Cloud"] = new(
            ["Stormdrop.Cloud.Api", "Stormdrop.Cloud.Hosting", "Stormdrop.Cloud.Ranking", "Stormdrop.Cloud.Redis", "Stormdrop.Cloud.Storage"],
            "The service's areas grew into each other (the ranking uses Api's catalogs, storage wraps itself in the ranking's index, the ranking and the Redis stores use each other); they are untangled together with the service's next features."),
    };

    public static TheoryData<string> SourceProjects() => [.. SourceProject.Names];

    [Theory]
    [MemberData(nameof(SourceProjects))]
    public void A_project_has_no_namespace_cycle_beyond_a_known_one(string name)
    {
        var project = SourceProject.Load(name);
        var graph = NamespaceGraph.Read(project.AssemblyPath, project.RootNamespace);
        var cycles = graph.Cycles();
        if (!KnownCycles.TryGetValue(name, out var known))
        {
            Assert.True(cycles.Count == 0, $"Namespaces of {name} use each other in a ring:{Environment.NewLine}{Describe(graph, cycles)}");
            return;
        }

        var beyond = cycles.Where(c => !c.All(known.Namespaces.Contains)).ToArray();
        Assert.True(beyond.Length == 0, $"Namespaces of {name} use each other in a ring beyond the known one ({known.Reason}):{Environment.NewLine}{Describe(graph, beyond)}");
        Assert.True(cycles.Count > 0, $"{name} has no namespace cycle any more: remove it from {nameof(KnownCycles)}.");
    }

    [Fact]
    public void The_reader_finds_a_cycle_made_in_signatures_and_method_bodies()
    {
        var graph = NamespaceGraph.Read(typeof(NamespaceCycleTests).Assembly.Location, "Stormdrop.Architecture.Tests.Fixture");

        Assert.Equal(
            [["Stormdrop.Architecture.Tests.Fixture.Left", "Stormdrop.Architecture.Tests.Fixture.Right"]],
            graph.Cycles());
        Assert.Equal(["Stormdrop.Architecture.Tests.Fixture.Right"], graph.UsedBy("Stormdrop.Architecture.Tests.Fixture.Top"));
    }

    private static string Describe(NamespaceGraph graph, IEnumerable<IReadOnlyList<string>> cycles)
        => string.Join(Environment.NewLine, cycles.SelectMany(cycle => cycle.Select(ns => $"  {ns} uses {string.Join(", ", graph.UsedBy(ns).Where(cycle.Contains))}")));

    private sealed record KnownCycle(IReadOnlySet<string> Namespaces, string Reason)
    {
        public KnownCycle(string[] namespaces, string reason)
            : this(namespaces.ToHashSet(StringComparer.Ordinal), reason)
        {
        }
    }
}
