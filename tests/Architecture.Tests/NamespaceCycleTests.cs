/*
 * Reads each source project's assembly into a NamespaceGraph and fails when the graph has a cycle.
 * A second test runs the same reader on fixture namespaces with a known ring, which shows that it
 * can find one at all.
 */
namespace Stormdrop.Architecture.Tests;

/// <summary>The namespaces of each src project form layers: none uses one that uses it back, directly or through others.</summary>
public sealed class NamespaceCycleTests
{
    public static TheoryData<string> SourceProjects() => [.. SourceProject.Names];

    [Theory]
    [MemberData(nameof(SourceProjects))]
    public void A_project_has_no_namespace_cycle(string name)
    {
        var project = SourceProject.Load(name);
        var graph = NamespaceGraph.Read(project.AssemblyPath, project.RootNamespace);
        var cycles = graph.Cycles();
        Assert.True(cycles.Count == 0, $"Namespaces of {name} use each other in a ring:{Environment.NewLine}{Describe(graph, cycles)}");
    }

    [Fact]
    public void The_reader_finds_a_cycle_made_in_signatures_and_method_bodies()
    {
        // The fixture is compiled into this test assembly, so the reader opens the assembly that
        // is running.
        var graph = NamespaceGraph.Read(typeof(NamespaceCycleTests).Assembly.Location, "Stormdrop.Architecture.Tests.Fixture");

        Assert.Equal(
            [["Stormdrop.Architecture.Tests.Fixture.Left", "Stormdrop.Architecture.Tests.Fixture.Right"]],
            graph.Cycles());
        // Top uses a member of the ring but nothing uses Top, so it must stay out of the cycle
        // above.
        Assert.Equal(["Stormdrop.Architecture.Tests.Fixture.Right"], graph.UsedBy("Stormdrop.Architecture.Tests.Fixture.Top"));
    }

    /// <summary>
    /// Lists only uses inside the ring, since those are the ones to break.
    /// </summary>
    private static string Describe(NamespaceGraph graph, IEnumerable<IReadOnlyList<string>> cycles)
        => string.Join(Environment.NewLine, cycles.SelectMany(cycle => cycle.Select(ns => $"  {ns} uses {string.Join(", ", graph.UsedBy(ns).Where(cycle.Contains))}")));
}
