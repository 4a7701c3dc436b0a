/*
 * Checks which settings the SDK accepts when it is built, and how a call fails when nothing usable
 * is behind a valid address. The Sdk helper builds the configuration and the SDK together, so a
 * refused setting surfaces as a PlatformException from the helper itself. The two transport tests
 * need no web server: they take a free loopback port with a TcpListener and leave it either closed
 * or silent.
 */
using System.Net;
using System.Net.Sockets;

namespace Stormdrop.Platform.Tests;

public sealed class ConfigurationAndTransportTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// directory and Dispose removes it.
    /// </summary>
    private readonly string _device = Directory.CreateTempSubdirectory("stormdrop-sdk-config-").FullName;

    public void Dispose() => Directory.Delete(_device, recursive: true);

    /// <summary>
    /// The defaults are valid, so a test passes just the value it is about and a refusal can be
    /// traced to that value.
    /// </summary>
    private PlatformSdk Sdk(string address, TimeSpan? timeout = null, string clientId = "abcdefghijklmnopqr", PlatformRegion region = PlatformRegion.MainlandChina) =>
        new(new PlatformConfig(clientId, "ClientToken", address, region),
            new PlatformSdkOptions { DataDirectory = _device, Timeout = timeout ?? TimeSpan.FromSeconds(10) });

    [Theory]
    [InlineData("https://cloud.example.com")]
    [InlineData("https://cloud.example.com:8443/stormdrop")]
    [InlineData("http://127.0.0.1:5080")]
    [InlineData("http://localhost:5080")]
    [InlineData("http://[::1]:5080")]
    public void Https_anywhere_and_http_on_loopback_are_accepted(string address)
    {
        using var sdk = Sdk(address);
        Assert.Equal(address, sdk.Config.ServerAddress);
    }

    [Theory]
    [InlineData("http://cloud.example.com")]
    [InlineData("http://192.168.1.20:5080")]
    [InlineData("ftp://cloud.example.com")]
    [InlineData("cloud.example.com")]
    [InlineData("")]
    public void Other_addresses_are_refused_with_a_clear_error(string address)
    {
        var error = Assert.Throws<PlatformException>(() => Sdk(address));
        Assert.Equal(PlatformErrorCodes.InvalidConfiguration, error.Code);
        Assert.Contains(address, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Missing_client_id_and_unknown_regions_are_refused()
    {
        Assert.Equal(PlatformErrorCodes.InvalidConfiguration, Assert.Throws<PlatformException>(() => Sdk("https://a.example", clientId: "")).Code);
        // The cast yields a number outside the accepted regions, which the type system does not
        // prevent. Global is 1, as checked below, so 2 is the next value up.
        Assert.Equal(PlatformErrorCodes.InvalidConfiguration, Assert.Throws<PlatformException>(() => Sdk("https://a.example", region: (PlatformRegion)2)).Code);
        using var global = Sdk("https://a.example", region: PlatformRegion.Global);
        Assert.Equal(1, (int)global.Config.Region);
    }

    [Fact]
    public void The_configuration_text_leaves_the_client_token_out()
    {
        var config = new PlatformConfig("abcdefghijklmnopqr", "SecretClientToken", "https://a.example", PlatformRegion.MainlandChina);
        Assert.DoesNotContain("SecretClientToken", config.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_unreachable_service_is_a_network_error()
    {
        // Port 0 lets the system pick a free port. The number has to be read while the listener
        // runs; stopping it afterwards leaves a port where connections are refused at once.
        using var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        using var sdk = Sdk($"http://127.0.0.1:{port}");
        var error = await Assert.ThrowsAsync<PlatformException>(() => sdk.CreateLeaderboard("LevelRank").GetResultsAsync());
        Assert.Equal(PlatformErrorCodes.Network, error.Code);
    }

    [Fact]
    public async Task A_service_that_never_answers_times_out()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start(); // accepts connections through the backlog and never answers
        // The connection succeeds here, so just the missing answer can end the call. The short
        // timeout keeps the test from waiting the helper's default of ten seconds.
        using var sdk = Sdk($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}", TimeSpan.FromMilliseconds(300));
        var error = await Assert.ThrowsAsync<PlatformException>(() => sdk.CreateLeaderboard("LevelRank").GetResultsAsync());
        Assert.Equal(PlatformErrorCodes.Timeout, error.Code);
    }
}
