namespace Stormdrop.Cloud.Tests.Api;

/// <summary>Tests that fill the PostgreSQL server's connection slots: run alone, so no other test meets a full server.</summary>
[CollectionDefinition(nameof(PostgresBurstTests), DisableParallelization = true)]
public sealed class PostgresBurstCollection;
