using Npgsql;

namespace Stormdrop.Cloud.Tests.Storage;

/// <summary>A scratch database on the configured server, created for one test class and dropped after it.</summary>
public sealed class PostgresDatabase : IAsyncLifetime
{
    private readonly string _name = "stormdrop_test_" + Guid.NewGuid().ToString("N")[..16];
    private NpgsqlDataSource? _dataSource;

    /// <summary>The database's connection string, without pool settings.</summary>
    public string ConnectionString => new NpgsqlConnectionStringBuilder(AdminConnectionString) { Database = _name }.ConnectionString;

    public string Name => _name;

    public NpgsqlDataSource DataSource => _dataSource ?? throw new InvalidOperationException("The database has not been created.");

    private static string? AdminConnectionString => Environment.GetEnvironmentVariable(PostgresFactAttribute.Variable);

    public async Task InitializeAsync()
    {
        if (string.IsNullOrWhiteSpace(AdminConnectionString))
        {
            return; // every test of the class is skipped
        }
        await ExecuteAsAdminAsync($"CREATE DATABASE {_name}");
        _dataSource = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(ConnectionString) { MaxPoolSize = 20 }.ConnectionString);
    }

    public async Task DisposeAsync()
    {
        if (_dataSource is null)
        {
            return;
        }
        await _dataSource.DisposeAsync();
        NpgsqlConnection.ClearAllPools();
        // A service of the class may still be reconnecting as it stops, which can make one drop fail.
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await ExecuteAsAdminAsync($"DROP DATABASE IF EXISTS {_name} WITH (FORCE)");
                return;
            }
            catch (PostgresException) when (attempt < 3)
            {
                await Task.Delay(TimeSpan.FromMilliseconds(200 * attempt));
            }
        }
    }

    // The name is generated above from a GUID, never from input; DDL cannot take parameters.
    public static async Task ExecuteAsAdminAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(AdminConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
