/*
 * Runs a real AssetServer on a temporary folder and checks over HTTP which paths it answers.
 * InitializeAsync writes the files before starting the server, and xUnit repeats this for each
 * test case, so cases share no state. Ordinary requests go through HttpClient, while paths with
 * dot segments are sent over a raw TCP connection.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Stormdrop.Tools.Bundler;

namespace Stormdrop.Bundler.Tests.Tool;

public sealed class AssetServerTests : IAsyncLifetime
{
    private readonly TemporaryFolder _root = new();
    private readonly HttpClient _http = new();
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test method runs.
    /// </summary>
    private AssetServer _server = null!;

    public async Task InitializeAsync()
    {
        _root.Write("main/main.version", "0123456789abcdef\n");
        // Each byte equals its own position, so a range answer shows where it was taken from.
        _root.Write("main/main_a.bundle", Enumerable.Range(0, 256).Select(i => (byte)i).ToArray());
        // Exists on disk, so a 404 for it comes from the server's rules and not from a missing
        // file.
        _root.Write("main/.secret", "hidden");
        _root.Write("builtin-files.json", "{\"files\":[]}");
        // Port 0 lets the system pick a free port; tests must take the real one from BaseAddress.
        _server = await AssetServer.StartAsync(_root.Path, "http://127.0.0.1:0");
    }

    public async Task DisposeAsync()
    {
        // The server stops before the folder it serves is deleted.
        await _server.DisposeAsync();
        _http.Dispose();
        _root.Dispose();
    }

    [Theory]
    [InlineData("/CDN/PC/v1.0")]
    [InlineData("/CDN/IPhone/v1.0")]
    [InlineData("/CDN/Android/v1.0")]
    [InlineData("/CDN/WebGL/v1.0")]
    public async Task A_package_file_is_answered_under_every_platform_path(string platform)
    {
        var text = await _http.GetStringAsync($"{_server.BaseAddress}{platform}/main/main.version");

        Assert.Equal("0123456789abcdef\n", text);
    }

    [Fact]
    public async Task A_range_request_gets_just_those_bytes()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, $"{_server.BaseAddress}/CDN/PC/v1.0/main/main_a.bundle");
        // Both ends are inclusive, so 100 to 103 asks for four bytes.
        request.Headers.Range = new RangeHeaderValue(100, 103);

        using var response = await _http.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(new byte[] { 100, 101, 102, 103 }, await response.Content.ReadAsByteArrayAsync());
        // Content-Range carries the size of the whole file, not of the part sent.
        Assert.Equal(256, response.Content.Headers.ContentRange?.Length);
    }

    [Fact]
    public async Task A_request_with_the_current_etag_is_answered_not_modified()
    {
        var url = $"{_server.BaseAddress}/CDN/PC/v1.0/main/main_a.bundle";
        using var first = await _http.GetAsync(url);
        var etag = first.Headers.ETag;
        Assert.NotNull(etag);

        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        // The tag goes back exactly as received, so the server must produce the same one for an
        // unchanged file.
        request.Headers.IfNoneMatch.Add(etag);
        using var second = await _http.SendAsync(request);

        Assert.Equal(HttpStatusCode.NotModified, second.StatusCode);
        Assert.Empty(await second.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Covers a missing or wrong prefix, a folder with and without its slash, a root file outside
    /// any package, a dot file and an absent file.
    /// </summary>
    [Theory]
    [InlineData("/main/main.version")]
    [InlineData("/CDN/PC/v2.0/main/main.version")]
    [InlineData("/CDN/PC/v1.0/main/")]
    [InlineData("/CDN/PC/v1.0/main")]
    [InlineData("/CDN/PC/v1.0/builtin-files.json")]
    [InlineData("/CDN/PC/v1.0/main/.secret")]
    [InlineData("/CDN/PC/v1.0/main/missing.bundle")]
    public async Task Nothing_else_is_answered(string path)
    {
        using var response = await _http.GetAsync(_server.BaseAddress + path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Theory]
    [InlineData("/CDN/PC/v1.0/../../main/main.version")]
    [InlineData("/CDN/PC/v1.0/main/../../../etc/hostname")]
    [InlineData("/CDN/PC/v1.0/main/%2e%2e/%2e%2e/%2e%2e/etc/hostname")]
    [InlineData("/CDN/PC/v1.0/main/..%2f..%2fbuiltin-files.json")]
    public async Task A_path_that_climbs_with_dot_dot_is_not_answered(string path)
    {
        // Sent as written: an HTTP client would remove the dot segments before sending.
        var uri = new Uri(_server.BaseAddress);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(uri.Host, uri.Port);
        var stream = tcp.GetStream();
        // Connection: close makes the server end the connection after answering; otherwise
        // ReadToEndAsync would keep waiting.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: {uri.Authority}\r\nConnection: close\r\n\r\n"));
        var answer = await new StreamReader(stream, Encoding.ASCII).ReadToEndAsync();

        Assert.StartsWith("HTTP/1.1 404", answer, StringComparison.Ordinal);
    }
}
