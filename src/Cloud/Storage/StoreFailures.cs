using System.Data.Common;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Stormdrop.Cloud.Storage;

/// <summary>What a failed database call means for the request that made it.</summary>
public enum StoreFailureKind
{
    /// <summary>Not a failure of the database: a fault of the service itself (a 500).</summary>
    None,

    /// <summary>The database is there but has no room for the request now: no free connection in time, too many connections.</summary>
    Saturated,

    /// <summary>The database cannot be reached or cannot take writes: down, restarting, failing over, the connection lost.</summary>
    Unavailable,

    /// <summary>The database refuses a value of the request (out of its range, a character its text cannot hold).</summary>
    Value,
}

/// <summary>
/// A failed database call, classified. <see cref="ConnectionLost"/>: the connection (or the server
/// behind it) is gone, so the other connections of the pool are suspect and a new one may work.
/// <see cref="NotCommitted"/>: the failure proves that nothing of the statement was kept (it came
/// before anything was sent, or the server refused the statement before running it).
/// </summary>
public readonly record struct StoreFailure(StoreFailureKind Kind, string Reason, bool ConnectionLost = false, bool NotCommitted = false)
{
    public static readonly StoreFailure NotAStoreFailure = new(StoreFailureKind.None, "");

    public bool IsDependencyFailure => Kind is StoreFailureKind.Saturated or StoreFailureKind.Unavailable;
}

/// <summary>
/// Tells the database's failures (PostgreSQL through Npgsql, SQLite) from the service's own. Every
/// connection failure, reset, shutdown, failover or read-only state counts as the database being
/// unavailable, whether it happens when a connection opens or in the middle of a statement.
/// </summary>
public static class StoreFailures
{
    public static StoreFailure Classify(Exception error) => error switch
    {
        StoreUnavailableException unavailable => unavailable.Failure,
        StoreValueException refused => new(StoreFailureKind.Value, refused.Message),
        SqliteException sqlite => ClassifySqlite(sqlite),
        DbException database => ClassifyPostgres(database),
        // Raised by the sockets under the driver when it does not wrap them.
        SocketException or IOException => new(StoreFailureKind.Unavailable, Describe(error), ConnectionLost: true),
        TimeoutException => new(StoreFailureKind.Unavailable, "the database did not answer in time"),
        _ => StoreFailure.NotAStoreFailure,
    };

    /// <summary>
    /// The exception a database failure is raised as: <see cref="StoreValueException"/> for a refused
    /// value, <see cref="StoreUnavailableException"/> otherwise; one of those already stays as it is.
    /// </summary>
    public static Exception ToException(StoreFailure failure, Exception error) => error switch
    {
        StoreUnavailableException or StoreValueException => error,
        _ => failure.Kind switch
        {
            StoreFailureKind.Value => new StoreValueException(failure.Reason, error),
            StoreFailureKind.Saturated => new StoreUnavailableException(failure, "The database has no free connection now.", error),
            _ => new StoreUnavailableException(failure, "The database is unavailable now.", error),
        },
    };

    // A method of its own, so a failure on SQLite never loads the PostgreSQL driver: the JIT loads the
    // assembly of every type a method names when it compiles it (an inlined method's too).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static StoreFailure ClassifyPostgres(DbException error) => error switch
    {
        PostgresException server => ClassifyServer(server),
        NpgsqlException driver => ClassifyDriver(driver),
        _ => StoreFailure.NotAStoreFailure,
    };

    /// <summary>By the SQLSTATE the server sent (https://www.postgresql.org/docs/current/errcodes-appendix.html).</summary>
    private static StoreFailure ClassifyServer(PostgresException error)
    {
        var state = error.SqlState;
        var reason = $"{state} {error.MessageText}";
        return state switch
        {
            // Too many connections, out of memory, disk full.
            _ when state.StartsWith("53", StringComparison.Ordinal) => new(StoreFailureKind.Saturated, reason, NotCommitted: true),
            // Connection exceptions.
            _ when state.StartsWith("08", StringComparison.Ordinal) => new(StoreFailureKind.Unavailable, reason, ConnectionLost: true),
            // Starting up or shutting down: refused before anything ran.
            PostgresErrorCodes.CannotConnectNow => new(StoreFailureKind.Unavailable, reason, ConnectionLost: true, NotCommitted: true),
            // Administrator command (pg_terminate_backend, a fast shutdown), a crash of another backend,
            // the database dropped, the idle session timeout: the server ended the connection, possibly
            // after a statement had committed.
            PostgresErrorCodes.AdminShutdown or PostgresErrorCodes.CrashShutdown or PostgresErrorCodes.DatabaseDropped or "57P05"
                => new(StoreFailureKind.Unavailable, reason, ConnectionLost: true),
            // A standby, or a primary that became one: nothing was written; another connection may reach the new primary.
            PostgresErrorCodes.ReadOnlySqlTransaction => new(StoreFailureKind.Unavailable, reason, ConnectionLost: true, NotCommitted: true),
            // The statement or lock timeout, a serialization failure or deadlock: the statement was rolled back.
            PostgresErrorCodes.QueryCanceled or PostgresErrorCodes.LockNotAvailable or PostgresErrorCodes.SerializationFailure
                or PostgresErrorCodes.DeadlockDetected or "25P03"
                => new(StoreFailureKind.Unavailable, reason, NotCommitted: true),
            // System errors: an I/O error of the server, an undefined file.
            _ when state.StartsWith("58", StringComparison.Ordinal) => new(StoreFailureKind.Unavailable, reason),
            // Data exceptions (a value out of range, a NUL character in text) and program limits (a
            // value too large for an index row): the request's values, not the service, are at fault.
            _ when state.StartsWith("22", StringComparison.Ordinal) || state.StartsWith("54", StringComparison.Ordinal)
                => new(StoreFailureKind.Value, ValueReason(state), NotCommitted: true),
            _ => StoreFailure.NotAStoreFailure,
        };
    }

    /// <summary>
    /// Failures of the driver itself: the pool had no free connection in time, the server could not be
    /// reached, or the connection broke while a statement was sent or its answer read.
    /// </summary>
    private static StoreFailure ClassifyDriver(NpgsqlException error)
    {
        if (error.InnerException is PostgresException server)
        {
            return ClassifyServer(server);
        }
        if (error.InnerException is TimeoutException)
        {
            // The pool's wait for a connection, or the connection's own timeout.
            return new(StoreFailureKind.Saturated, Describe(error), NotCommitted: IsPoolExhausted(error));
        }
        // "Failed to connect", "Exception while reading from stream", "Exception while writing to
        // stream", a broken connection: the driver raises NpgsqlException for transport failures
        // only; errors of the service's own statements come from the server as PostgresException.
        return new(StoreFailureKind.Unavailable, Describe(error), ConnectionLost: true);
    }

    private static bool IsPoolExhausted(NpgsqlException error) => error.Message.Contains("pool", StringComparison.OrdinalIgnoreCase);

    private static StoreFailure ClassifySqlite(SqliteException error)
    {
        // The primary result code is the low byte of an extended one (https://sqlite.org/rescode.html).
        var reason = $"SQLite {error.SqliteErrorCode}: {error.Message}";
        return (error.SqliteErrorCode & 0xFF) switch
        {
            5 or 6 => new(StoreFailureKind.Saturated, reason, NotCommitted: true), // BUSY, LOCKED: another writer held the file past the timeout
            7 or 10 or 13 or 14 or 8 => new(StoreFailureKind.Unavailable, reason), // NOMEM, IOERR, FULL, CANTOPEN, READONLY
            18 or 20 => new(StoreFailureKind.Value, ValueReason("SQLite " + error.SqliteErrorCode), NotCommitted: true), // TOOBIG, MISMATCH
            _ => StoreFailure.NotAStoreFailure,
        };
    }

    private static string ValueReason(string state) => state switch
    {
        "22003" => "A number of this request is outside what the database can store (22003).",
        "22021" or "22P05" => $"Text of this request has a character the database cannot store, such as U+0000 ({state}).",
        "54000" or "SQLite 18" => $"A value of this request is too long for the database ({state}).",
        _ => $"The database cannot store a value of this request ({state}).",
    };

    /// <summary>The exception's own message and those of its causes, without the stack.</summary>
    private static string Describe(Exception error)
    {
        var parts = new List<string>();
        for (var current = error; current is not null && parts.Count < 4; current = current.InnerException)
        {
            parts.Add(current.Message);
        }
        return string.Join(": ", parts);
    }
}
