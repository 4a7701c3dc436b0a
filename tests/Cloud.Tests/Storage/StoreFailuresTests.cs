using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Npgsql;
using Stormdrop.Cloud.Storage;

namespace Stormdrop.Cloud.Tests.Storage;

/// <summary>How each failure of a database is told apart: what it answers, and whether a new connection may help.</summary>
public sealed class StoreFailuresTests
{
    public static TheoryData<string, StoreFailureKind, bool> ServerStates => new()
    {
        { "53300", StoreFailureKind.Saturated, false },   // too many connections
        { "53200", StoreFailureKind.Saturated, false },   // out of memory
        { "57P03", StoreFailureKind.Unavailable, true },  // starting up or shutting down
        { "57P01", StoreFailureKind.Unavailable, true },  // administrator command: pg_terminate_backend, a fast shutdown
        { "57P02", StoreFailureKind.Unavailable, true },  // crash of another backend
        { "57P04", StoreFailureKind.Unavailable, true },  // database dropped
        { "57P05", StoreFailureKind.Unavailable, true },  // idle session timeout
        { "08006", StoreFailureKind.Unavailable, true },  // connection failure
        { "08003", StoreFailureKind.Unavailable, true },  // connection does not exist
        { "25006", StoreFailureKind.Unavailable, true },  // read-only: a standby, a failover under way
        { "57014", StoreFailureKind.Unavailable, false }, // statement timeout
        { "40001", StoreFailureKind.Unavailable, false }, // serialization failure
        { "40P01", StoreFailureKind.Unavailable, false }, // deadlock
        { "58030", StoreFailureKind.Unavailable, false }, // I/O error of the server
        { "22003", StoreFailureKind.Value, false },       // numeric value out of range (underflow)
        { "22021", StoreFailureKind.Value, false },       // a NUL character in text
        { "54000", StoreFailureKind.Value, false },       // index row too large
        { "42P01", StoreFailureKind.None, false },        // undefined table: the service's fault
        { "23505", StoreFailureKind.None, false },        // unique violation
        { "XX000", StoreFailureKind.None, false },        // internal error
    };

    [Theory]
    [MemberData(nameof(ServerStates))]
    public void The_server_s_sqlstate_decides(string state, StoreFailureKind kind, bool newConnection)
    {
        var failure = StoreFailures.Classify(new PostgresException("message", "ERROR", "ERROR", state));
        Assert.Equal((kind, newConnection), (failure.Kind, failure.ConnectionLost));
        // The same error wrapped by the driver, as a broken connection reports it.
        Assert.Equal(kind, StoreFailures.Classify(new NpgsqlException("wrapped", new PostgresException("message", "FATAL", "FATAL", state))).Kind);
    }

    [Fact]
    public void Transport_failures_of_the_driver_are_unavailable_and_lose_the_connection()
    {
        Exception[] failures =
        [
            new NpgsqlException("Failed to connect to 127.0.0.1:5432", new SocketException((int)SocketError.ConnectionRefused)),
            new NpgsqlException("Exception while reading from stream", new EndOfStreamException()),
            new NpgsqlException("Exception while writing to stream", new IOException("Broken pipe")),
            new NpgsqlException("The connection was broken"),
            new SocketException((int)SocketError.ConnectionReset),
            new IOException("Connection reset by peer"),
        ];
        Assert.All(failures, error => Assert.Equal((StoreFailureKind.Unavailable, true),
            (StoreFailures.Classify(error).Kind, StoreFailures.Classify(error).ConnectionLost)));
    }

    [Fact]
    public void A_pool_without_a_free_connection_in_time_is_saturation_and_is_not_repeated()
    {
        var failure = StoreFailures.Classify(new NpgsqlException("The connection pool has been exhausted", new TimeoutException()));
        Assert.Equal((StoreFailureKind.Saturated, false), (failure.Kind, failure.ConnectionLost));
    }

    [Theory]
    [InlineData(5, StoreFailureKind.Saturated)]    // busy
    [InlineData(6, StoreFailureKind.Saturated)]    // locked
    [InlineData(8, StoreFailureKind.Unavailable)]  // read-only
    [InlineData(10, StoreFailureKind.Unavailable)] // I/O error
    [InlineData(13, StoreFailureKind.Unavailable)] // database or disk is full
    [InlineData(14, StoreFailureKind.Unavailable)] // cannot open
    [InlineData(18, StoreFailureKind.Value)]       // string or blob too big
    [InlineData(19, StoreFailureKind.None)]        // constraint: the service's fault
    [InlineData(1, StoreFailureKind.None)]         // SQL error
    public void SQLite_s_result_code_decides(int code, StoreFailureKind kind) =>
        Assert.Equal(kind, StoreFailures.Classify(new SqliteException("message", code)).Kind);

    [Fact]
    public void The_service_s_own_faults_are_not_the_database_s() =>
        Assert.All(new Exception[] { new InvalidOperationException(), new NullReferenceException(), new ArgumentException() },
            error => Assert.Equal(StoreFailureKind.None, StoreFailures.Classify(error).Kind));
}
