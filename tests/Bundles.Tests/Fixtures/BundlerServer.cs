using Stormdrop.Tools.Bundler;

namespace Stormdrop.Bundles.Tests.Fixtures;

/// <summary>The bundler's own asset server on a free loopback port, started and stopped off the test's thread.</summary>
internal sealed class BundlerServer : IDisposable
{
    private readonly AssetServer _server;

    public BundlerServer(string root)
    {
        _server = Task.Run(() => AssetServer.StartAsync(root, "http://127.0.0.1:0")).GetAwaiter().GetResult();
    }

    /// <summary>The PC platform's address on it.</summary>
    public string Address => _server.BaseAddress.TrimEnd('/') + "/CDN/PC/v1.0";

    public void Dispose() => Task.Run(() => _server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
}
