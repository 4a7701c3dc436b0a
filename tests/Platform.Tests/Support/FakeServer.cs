using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Stormdrop.Platform.Tests.Support;

/// <summary>
/// A stand-in for the service on a loopback address that answers whatever the test wants (a bad
/// document, a redirect, an endless body) and keeps every request it received.
/// </summary>
public sealed class FakeServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentQueue<ReceivedRequest> _received = new();

    private FakeServer(WebApplication app)
    {
        _app = app;
    }

    public Uri Address { get; private set; } = null!;

    public IReadOnlyCollection<ReceivedRequest> Received => _received;

    /// <summary>Starts a server on <paramref name="host"/> (any 127.x.y.z address) that answers every request with <paramref name="answer"/>.</summary>
    public static async Task<FakeServer> StartAsync(RequestDelegate answer, string host = "127.0.0.1")
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls($"http://{host}:0");
        var app = builder.Build();
        var server = new FakeServer(app);
        app.Run(async context =>
        {
            using var reader = new StreamReader(context.Request.Body);
            server._received.Enqueue(new ReceivedRequest(context.Request.Method, context.Request.Path + context.Request.QueryString,
                context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase), await reader.ReadToEndAsync()));
            await answer(context);
        });
        await app.StartAsync();
        server.Address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single());
        return server;
    }

    /// <summary>A server that answers every request with <paramref name="status"/> and a JSON body.</summary>
    public static Task<FakeServer> AnsweringAsync(int status, string json, string contentType = "application/json; charset=utf-8", string host = "127.0.0.1") =>
        StartAsync(context =>
        {
            context.Response.StatusCode = status;
            context.Response.ContentType = contentType;
            return context.Response.Body.WriteAsync(System.Text.Encoding.UTF8.GetBytes(json)).AsTask();
        }, host);

    public PlatformConfig Config => new("abcdefghijklmnopqr", "ClientToken00000000000000000000000000000", Address.ToString(), PlatformRegion.MainlandChina);

    public PlatformSdk Sdk(string device, ILoginPrompt? prompt = null, TimeSpan? timeout = null) =>
        new(Config, new PlatformSdkOptions { DataDirectory = device, LoginPrompt = prompt, Timeout = timeout ?? TimeSpan.FromSeconds(10) });

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    public sealed record ReceivedRequest(string Method, string PathAndQuery, IReadOnlyDictionary<string, string> Headers, string Body);
}
