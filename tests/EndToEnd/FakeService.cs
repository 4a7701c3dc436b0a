using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.EndToEnd.Tests;

/// <summary>
/// A stand-in for the game service on loopback: it makes any account and logs anyone in, and
/// either accepts statistics uploads (keeping each value it was sent) or holds them unanswered
/// until the game hangs up, as a service that stalls mid-upload would.
/// </summary>
internal sealed class FakeService : IAsyncDisposable
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private readonly WebApplication _app;
    private readonly bool _holdUploads;
    private readonly ConcurrentQueue<double> _uploads = new();
    private readonly TaskCompletionSource _uploadArrived = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private FakeService(WebApplication app, bool holdUploads)
    {
        _app = app;
        _holdUploads = holdUploads;
    }

    public Uri Address { get; private set; } = null!;

    /// <summary>The "LevelRank" values the uploads carried, held or accepted, in the order they came.</summary>
    public IReadOnlyCollection<double> Uploads => _uploads;

    /// <summary>Completes when the first statistics upload has arrived, its body read.</summary>
    public Task UploadArrived => _uploadArrived.Task;

    /// <summary>What the program needs to be pointed at this service.</summary>
    public Dictionary<string, string> Environment => new()
    {
        ["STORMDROP_PLATFORM_CLIENT_ID"] = "fakeclient01234567",
        ["STORMDROP_PLATFORM_CLIENT_TOKEN"] = "FakeClientToken0000000000000000000000000",
        ["STORMDROP_PLATFORM_SERVER"] = Address.ToString(),
    };

    public static async Task<FakeService> StartAsync(bool holdUploads)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var service = new FakeService(app, holdUploads);
        app.MapPost("/v1/accounts", service.LogInAsync);
        app.MapPost("/v1/sessions", service.LogInAsync);
        app.MapPost("/v1/users/me/statistics", service.UploadAsync);
        app.MapFallback(context =>
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return context.Response.WriteAsJsonAsync(new { title = "Not here.", status = 404, code = ApiErrorCodes.NotFound }, Json);
        });
        await app.StartAsync();
        service.Address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single());
        return service;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    private async Task LogInAsync(HttpContext context)
    {
        var credentials = await context.Request.ReadFromJsonAsync<CredentialsRequest>(Json);
        await context.Response.WriteAsJsonAsync(new SessionResponse(new UserInfo("7", credentials?.Nickname ?? ""), "FakeSessionToken0123456789"), Json);
    }

    private async Task UploadAsync(HttpContext context)
    {
        var request = await context.Request.ReadFromJsonAsync<UpdateStatisticsRequest>(Json);
        var value = request?.Statistics?.GetValueOrDefault("LevelRank") ?? double.NaN;
        _uploads.Enqueue(value);
        _uploadArrived.TrySetResult();
        if (_holdUploads)
        {
            try
            {
                await Task.Delay(Timeout.Infinite, context.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                // The game hung up (or was killed): the upload was never accepted.
            }

            return;
        }

        await context.Response.WriteAsJsonAsync(new StatisticsResponse([new StatisticValue("LevelRank", value, 0)]), Json);
    }
}
