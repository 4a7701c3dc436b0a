using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Stormdrop.Bundles.Tests.Fixtures;

/// <summary>
/// An asset server on loopback that serves a folder under /CDN/PC/v1.0/ with byte ranges, and
/// misbehaves on request: it can cut a file's answer half way (the connection dropped) or send
/// other bytes than the file's. Every request is recorded.
/// </summary>
internal sealed class FaultyAssetServer : IDisposable
{
    private const string Prefix = "/CDN/PC/v1.0";

    private readonly WebApplication _app;
    private readonly string _root;
    private readonly ConcurrentDictionary<string, int> _cuts = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Func<byte[], byte[]>> _tampered = new(StringComparer.Ordinal);

    private FaultyAssetServer(WebApplication app, string root, string address)
    {
        _app = app;
        _root = root;
        Address = address + Prefix;
    }

    /// <summary>The address the remote services are given: http://127.0.0.1:PORT/CDN/PC/v1.0.</summary>
    public string Address { get; }

    /// <summary>Each request: the file asked for ("main/main.version") and its Range header, if any.</summary>
    public ConcurrentQueue<(string File, string? Range)> Requests { get; } = new();

    public static FaultyAssetServer Start(string root)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        FaultyAssetServer? server = null;
        app.Map(Prefix + "/{**file}", (HttpContext context, string file) => server!.Serve(context, file));
        // Off the test's thread: the headless host's context there only runs continuations when a frame is stepped.
        Task.Run(() => app.StartAsync()).GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server = new FaultyAssetServer(app, root, address);
        return server;
    }

    /// <summary>An address on loopback where nothing listens: a server that is down.</summary>
    public static string DownAddress()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}{Prefix}";
    }

    /// <summary>The next <paramref name="times"/> answers for <paramref name="file"/> stop after half of what they promise.</summary>
    public void CutHalfWay(string file, int times = 1) => _cuts[file] = times;

    /// <summary>Answers for <paramref name="file"/> carry <paramref name="change"/>'s bytes instead of the file's.</summary>
    public void Tamper(string file, Func<byte[], byte[]> change) => _tampered[file] = change;

    public int CountRequests(Func<string, bool> file) => Requests.Count(r => file(r.File));

    public void Dispose() => Task.Run(() => _app.DisposeAsync().AsTask()).GetAwaiter().GetResult();

    private async Task Serve(HttpContext context, string file)
    {
        var range = context.Request.Headers.Range.ToString();
        Requests.Enqueue((file, range.Length == 0 ? null : range));
        var path = Path.GetFullPath(Path.Combine(_root, file));
        if (!path.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(path))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        var bytes = await File.ReadAllBytesAsync(path).ConfigureAwait(false);
        if (_tampered.TryGetValue(file, out var change))
        {
            bytes = change(bytes);
        }

        var start = 0;
        if (range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-') && int.TryParse(range[6..^1], out var from) && from < bytes.Length)
        {
            start = from;
            context.Response.StatusCode = StatusCodes.Status206PartialContent;
            context.Response.Headers.ContentRange = $"bytes {from}-{bytes.Length - 1}/{bytes.Length}";
        }

        var length = bytes.Length - start;
        context.Response.ContentLength = length;
        if (_cuts.TryGetValue(file, out var left) && left > 0)
        {
            _cuts[file] = left - 1;
            await context.Response.Body.WriteAsync(bytes.AsMemory(start, length / 2)).ConfigureAwait(false);
            await context.Response.Body.FlushAsync().ConfigureAwait(false);
            context.Abort();
            return;
        }

        await context.Response.Body.WriteAsync(bytes.AsMemory(start, length)).ConfigureAwait(false);
    }
}
