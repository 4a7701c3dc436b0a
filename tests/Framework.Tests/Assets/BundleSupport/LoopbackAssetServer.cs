/*
 * Serves a folder over HTTP from a background task, one request at a time, so that host mode can
 * be tested without an outside server. The constructor picks a port, starts listening and launches
 * the loop; Dispose closes the listener, which ends the loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace TamselFramework.Tests.Assets.BundleSupport;

/// <summary>
/// A minimal asset server on 127.0.0.1 for host mode: GET /CDN/PC/v1.0/&lt;path&gt; answers the file
/// at that path below <paramref name="root"/>, anything else 404. It records every path asked for.
/// </summary>
internal sealed class LoopbackAssetServer : IDisposable
{
    private const string Prefix = "/CDN/PC/v1.0/";

    /// <summary>
    /// Kept as a full path because ServeAsync compares it with other full paths as text.
    /// </summary>
    private readonly string _root;
    private readonly HttpListener _listener = new();
    private readonly Task _serving;

    public LoopbackAssetServer(string root)
    {
        _root = Path.GetFullPath(root);
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _serving = Task.Run(ServeAsync);
    }

    public int Port { get; }

    /// <summary>The host[:port] the helper's server setting takes.</summary>
    public string Host => $"127.0.0.1:{Port}";

    /// <summary>
    /// A concurrent queue, since the serving task adds to it while the test reads.
    /// </summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    public void Dispose()
    {
        _listener.Close();
        // Closing the listener makes the pending GetContextAsync throw, and the loop returns. The
        // wait is limited to five seconds.
        _serving.Wait(TimeSpan.FromSeconds(5));
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port. Disposing the probe on return releases it for
        // the listener.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
            {
                return;
            }

            // Disposed at the end of each pass, also on continue, which completes the reply.
            using var response = context.Response;
            var path = context.Request.Url!.AbsolutePath;
            Requests.Enqueue(path);
            var file = path.StartsWith(Prefix, StringComparison.Ordinal)
                ? Path.GetFullPath(Path.Combine(_root, Uri.UnescapeDataString(path[Prefix.Length..])))
                : null;
            // GetFullPath has already resolved any "..", so a path that climbs out of the root
            // fails the prefix test. The added separator keeps a sibling such as "out2" from
            // matching the root "out".
            if (file is null || !file.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file))
            {
                response.StatusCode = 404;
                continue;
            }

            var bytes = await File.ReadAllBytesAsync(file);
            response.ContentLength64 = bytes.Length;
            await response.OutputStream.WriteAsync(bytes);
        }
    }
}
