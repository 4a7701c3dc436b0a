namespace Stormdrop.Cloud.Tests.Storage;

/// <summary>
/// Tests that take most of the PostgreSQL server's connection slots on purpose, run after the others
/// and one at a time, so they neither starve other tests of connections nor are starved by them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WholeServerCollection
{
    public const string Name = "The whole PostgreSQL server";
}
