/*
 * Runs a redis-server process that a test can crash, restart and empty. StartAsync picks a port
 * and leaves the launch to RestartAsync, which returns only once a ping is answered. The port
 * stays the same for the object's life, so clients find the restarted server at the same Address.
 * RestartAsync does not stop a running server, so KillAsync comes before it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using StackExchange.Redis;

namespace Stormdrop.Cloud.Tests.Redis;

/// <summary>A redis-server of the test's own on a free loopback port, to kill, restart and flush without touching the shared one.</summary>
internal sealed class PrivateRedisServer : IAsyncDisposable
{
    private Process? _process;

    private PrivateRedisServer(int port) => Port = port;

    public int Port { get; }

    public string Address => $"127.0.0.1:{Port}";

    public static async Task<PrivateRedisServer> StartAsync()
    {
        // Port 0 lets the system choose a free port; the listener must stop before Redis can bind
        // it.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var server = new PrivateRedisServer(((IPEndPoint)probe.LocalEndpoint).Port);
        probe.Stop();
        await server.RestartAsync();
        return server;
    }

    /// <summary>Starts the server again, empty (it keeps nothing on disk), and waits until it answers.</summary>
    public async Task RestartAsync()
    {
        var start = new ProcessStartInfo("redis-server") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var argument in new[] { "--bind", "127.0.0.1", "--port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--save", "", "--appendonly", "no", "--logfile", "/dev/null" })
        {
            start.ArgumentList.Add(argument);
        }
        try
        {
            _process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception missing)
        {
            throw new InvalidOperationException("redis-server is not installed; .ci/setup.d/40-redis.sh installs it.", missing);
        }
        var deadline = DateTimeOffset.UtcNow + TimeSpan.FromSeconds(30);
        while (true)
        {
            // Connecting throws while nothing listens yet, so each attempt makes a new client.
            try
            {
                await using var client = await ConnectionMultiplexer.ConnectAsync(Address + ",connectTimeout=500");
                await client.GetDatabase().PingAsync();
                return;
            }
            catch (RedisConnectionException) when (DateTimeOffset.UtcNow < deadline && !_process.HasExited)
            {
                // Reached only before the deadline and while the process lives; otherwise the
                // filter lets the connection error out to the caller.
                await Task.Delay(50);
            }
        }
    }

    /// <summary>Kills the server as a crash would, without a chance to answer anything more.</summary>
    public async Task KillAsync()
    {
        _process!.Kill();
        // Waiting for the exit means the old process is gone before a RestartAsync binds the port
        // again.
        await _process.WaitForExitAsync();
    }

    public async Task FlushAllAsync()
    {
        // The client library refuses a flush unless the connection allows admin commands.
        await using var admin = await ConnectionMultiplexer.ConnectAsync(Address + ",allowAdmin=true");
        await admin.GetServers()[0].FlushAllDatabasesAsync();
    }

    public async ValueTask DisposeAsync()
    {
        // Skips the kill when no process was started or KillAsync has already ended it.
        if (_process is { HasExited: false })
        {
            await KillAsync();
        }
        _process?.Dispose();
    }
}
