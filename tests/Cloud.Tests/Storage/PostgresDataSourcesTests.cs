using Npgsql;
using Stormdrop.Cloud.Storage;

namespace Stormdrop.Cloud.Tests.Storage;

public sealed class PostgresDataSourcesTests
{
    [Theory]
    [InlineData("Host=127.0.0.1;Username=u", SslMode.Disable)]
    [InlineData("Host=localhost;Username=u", SslMode.Disable)]
    [InlineData("Host=::1;Username=u", SslMode.Disable)]
    [InlineData("Host=/var/run/postgresql;Username=u", SslMode.Disable)]
    [InlineData("Host=127.0.0.1,localhost;Username=u", SslMode.Disable)]
    // Another machine, or a list that reaches one, keeps the driver's default of TLS when offered.
    [InlineData("Host=db.example;Username=u", SslMode.Prefer)]
    [InlineData("Host=10.0.0.5;Username=u", SslMode.Prefer)]
    [InlineData("Host=127.0.0.1,db.example;Username=u", SslMode.Prefer)]
    // A mode the operator wrote is never weakened, on loopback either.
    [InlineData("Host=127.0.0.1;Username=u;SSL Mode=Require", SslMode.Require)]
    [InlineData("Host=localhost;Username=u;sslmode=VerifyFull", SslMode.VerifyFull)]
    public void Tls_is_off_only_on_loopback_and_only_when_no_mode_is_configured(string connectionString, SslMode expected)
    {
        using var dataSource = PostgresDataSources.Create(connectionString, poolSize: 4);
        Assert.Equal(expected, new NpgsqlConnectionStringBuilder(dataSource.ConnectionString).SslMode);
    }
}
