using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Stormdrop.Tools.Bundler;

/// <summary>
/// The asset server: the package folders of a build output, as static files (with ranges and
/// ETags) under each platform's path, /CDN/PC/v1.0/ and the others. Nothing else is answered: no
/// directory listing, no hidden files, no path that climbs out of the root.
/// </summary>
public sealed class AssetServer : IAsyncDisposable
{
    public static readonly IReadOnlyList<string> PlatformPaths = ["/CDN/PC/v1.0", "/CDN/IPhone/v1.0", "/CDN/Android/v1.0", "/CDN/WebGL/v1.0"];

    private readonly WebApplication _app;

    private AssetServer(WebApplication app, IReadOnlyList<string> addresses)
    {
        _app = app;
        Addresses = addresses;
    }

    /// <summary>The addresses it listens on, with the port it was given when asked for port 0.</summary>
    public IReadOnlyList<string> Addresses { get; }

    /// <summary>The first address, e.g. "http://127.0.0.1:5080".</summary>
    public string BaseAddress => Addresses[0];

    /// <summary>Starts serving <paramref name="root"/> on <paramref name="urls"/> (';'-separated). The server logs to the console only when <paramref name="logToConsole"/>.</summary>
    public static async Task<AssetServer> StartAsync(string root, string urls, bool logToConsole = false)
    {
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException($"The folder to serve, {root}, does not exist.");
        }
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = Path.GetFullPath(root) });
        builder.WebHost.UseUrls(urls);
        builder.Logging.ClearProviders();
        if (logToConsole)
        {
            builder.Logging.AddSimpleConsole(options => options.SingleLine = true);
            builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        }
        var app = builder.Build();
        // Only files inside a package folder: a request for the root's own files (builtin-files.json) is not the server's.
        app.Use((context, next) =>
        {
            foreach (var path in PlatformPaths)
            {
                if (context.Request.Path.StartsWithSegments(path, StringComparison.Ordinal, out var rest)
                    && rest.Value?.Trim('/').Contains('/', StringComparison.Ordinal) != true)
                {
                    context.Response.StatusCode = StatusCodes.Status404NotFound;
                    return Task.CompletedTask;
                }
            }
            return next(context);
        });
        var files = new PhysicalFileProvider(Path.GetFullPath(root), ExclusionFilters.Sensitive);
        foreach (var path in PlatformPaths)
        {
            app.UseStaticFiles(new StaticFileOptions
            {
                RequestPath = path,
                FileProvider = files,
                // Bundles and version files have no registered type; they are served as bytes.
                ServeUnknownFileTypes = true,
                DefaultContentType = "application/octet-stream",
            });
        }
        app.Run(context =>
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });
        await app.StartAsync().ConfigureAwait(false);
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? [];
        return new AssetServer(app, addresses);
    }

    public static AssetServer Start(string root, string urls) => StartAsync(root, urls).GetAwaiter().GetResult();

    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
