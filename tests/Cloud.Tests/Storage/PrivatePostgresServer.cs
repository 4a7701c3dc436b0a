using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Stormdrop.Cloud.Tests.Storage;

/// <summary>
/// A PostgreSQL server of a test's own (initdb and pg_ctl in a temporary folder, a free loopback
/// port, trust authentication on loopback), so the test can stop, restart and kill it without
/// disturbing the shared server the other tests use. Run as the postgres user when the tests run
/// as root, since the server refuses to run as root.
/// </summary>
public sealed class PrivatePostgresServer : IAsyncDisposable
{
    private const string Role = "stormdrop";

    private readonly string _bin;
    private readonly string _folder;
    private readonly string _data;

    private PrivatePostgresServer(string bin, string folder, int port)
    {
        _bin = bin;
        _folder = folder;
        _data = Path.Combine(folder, "data");
        Port = port;
    }

    public int Port { get; }

    public string ConnectionString => new NpgsqlConnectionStringBuilder
    {
        Host = "127.0.0.1",
        Port = Port,
        Username = Role,
        Database = "postgres",
        Timeout = 5,
    }.ConnectionString;

    /// <summary>The folder of PostgreSQL's server programs (the newest installed), or null when there is none.</summary>
    public static string? Binaries { get; } = FindBinaries();

    /// <summary>Why a private server cannot be had here, or null when it can.</summary>
    public static string? Unavailable =>
        Binaries is null ? "PostgreSQL's server programs (initdb, pg_ctl) are not installed (.ci/setup.d/20-postgresql.sh installs them)."
        : IsRoot && !UserExists("postgres") ? "running as root, and there is no postgres user to run the server as."
        : null;

    private static bool IsRoot => Environment.UserName == "root";

    public static async Task<PrivatePostgresServer> StartAsync()
    {
        var folder = Directory.CreateTempSubdirectory("stormdrop-private-postgres-").FullName;
        var server = new PrivatePostgresServer(Binaries!, folder, FreePort());
        try
        {
            if (IsRoot)
            {
                await RunAsync("chown", ["postgres:", folder]);
            }
            await server.RunToolAsync("initdb", ["-D", server._data, "-U", Role, "-A", "trust", "-E", "UTF8", "--no-sync", "--no-instructions"]);
            await server.StartServerAsync();
            return server;
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
    }

    /// <summary>Starts the server (again) and waits until it takes connections.</summary>
    public Task StartServerAsync() => RunToolAsync("pg_ctl", ["-D", _data, "-l", Path.Combine(_folder, "server.log"), "-w", "-t", "60",
        "-o", $"-p {Port} -k {_folder} -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=100", "start"]);

    /// <summary>
    /// Stops the server: "fast" ends every connection with 57P01 and shuts down cleanly, "immediate"
    /// kills it as a crash would (recovery runs at the next start).
    /// </summary>
    public Task StopServerAsync(string mode = "fast") => RunToolAsync("pg_ctl", ["-D", _data, "-m", mode, "-w", "-t", "60", "stop"]);

    public async ValueTask DisposeAsync()
    {
        if (File.Exists(Path.Combine(_data, "postmaster.pid")))
        {
            try
            {
                await StopServerAsync("immediate");
            }
            catch (InvalidOperationException)
            {
                // Already stopped.
            }
        }
        NpgsqlConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    private Task RunToolAsync(string tool, IEnumerable<string> arguments)
    {
        var program = Path.Combine(_bin, tool);
        return IsRoot ? RunAsync("runuser", ["-u", "postgres", "--", program, .. arguments]) : RunAsync(program, arguments);
    }

    private static async Task RunAsync(string program, IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(90));
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} {string.Join(' ', arguments)} exited with {process.ExitCode}: {await output}{await errors}");
        }
    }

    private static string? FindBinaries()
    {
        const string root = "/usr/lib/postgresql";
        if (Directory.Exists(root))
        {
            var newest = Directory.GetDirectories(root).Select(path => Path.Combine(path, "bin"))
                .Where(bin => File.Exists(Path.Combine(bin, "pg_ctl")) && File.Exists(Path.Combine(bin, "initdb")))
                .OrderBy(bin => int.TryParse(Path.GetFileName(Path.GetDirectoryName(bin)), out var version) ? version : 0).LastOrDefault();
            if (newest is not null)
            {
                return newest;
            }
        }
        // Elsewhere (a package manager that puts them on the path).
        return (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .FirstOrDefault(folder => folder.Length > 0 && File.Exists(Path.Combine(folder, "pg_ctl")) && File.Exists(Path.Combine(folder, "initdb")));
    }

    private static bool UserExists(string name) => File.Exists("/etc/passwd") && File.ReadLines("/etc/passwd").Any(line => line.StartsWith(name + ":", StringComparison.Ordinal));

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}

/// <summary>A test that needs a PostgreSQL server of its own: skipped, with the reason, where one cannot be started.</summary>
public sealed class PrivatePostgresFactAttribute : FactAttribute
{
    public PrivatePostgresFactAttribute()
    {
        if (PrivatePostgresServer.Unavailable is { } reason)
        {
            Skip = "No private PostgreSQL server: " + reason;
        }
    }
}

/// <summary>A theory run against PostgreSQL: skipped, with the reason shown, when no server is configured.</summary>
public sealed class PostgresTheoryAttribute : TheoryAttribute
{
    public PostgresTheoryAttribute()
    {
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(PostgresFactAttribute.Variable)))
        {
            Skip = $"{PostgresFactAttribute.Variable} is not set: give it a PostgreSQL connection string of a role that may create databases (.ci/setup.d/20-postgresql.sh does).";
        }
    }
}
