namespace Stormdrop.Cloud.Tests.Storage;

/// <summary>A test that needs PostgreSQL: skipped, with the reason shown, when no server is configured.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public const string Variable = "STORMDROP_TEST_POSTGRES";

    public PostgresFactAttribute()
    {
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(Variable)))
        {
            Skip = $"{Variable} is not set: give it a PostgreSQL connection string of a role that may create databases (.ci/setup.d/20-postgresql.sh does).";
        }
    }
}
