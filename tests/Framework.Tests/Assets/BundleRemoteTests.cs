/*
 * Checks how the bundle helper forms its server addresses, then runs a whole download in host mode
 * against a loopback server. The address tests go from the environment setting to the base URL,
 * and from a base URL to a file's URL. The download test joins the setting, the resource root and
 * the data folder, all of them shared by the process, which is why Dispose restores each one.
 */
using Stormdrop.Bundles;
using Stormdrop.Bundles.Format;
using Stormdrop.Engine.Rendering;
using Stormdrop.Engine.Resources;
using Stormdrop.Engine.Storage;
using TamselFramework.Runtime;
using TamselFramework.Tests.Assets.BundleSupport;

namespace TamselFramework.Tests.Assets;

public sealed class BundleRemoteTests : FrameworkTest, IDisposable
{
    /// <summary>
    /// Read by the field initializer, before a test body can change the variable. Null means it was
    /// not set, and writing null back removes it again.
    /// </summary>
    private readonly string? _serverSetting = Environment.GetEnvironmentVariable(BundleAssetHelper.AssetServerVariable);

    public new void Dispose()
    {
        Environment.SetEnvironmentVariable(BundleAssetHelper.AssetServerVariable, _serverSetting);
        ResourceStore.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
        DataFolder.ResetToDefault();
        base.Dispose();
    }

    [Theory]
    [InlineData("http://127.0.0.1/CDN/PC/v1.0", "main/main.version", "http://127.0.0.1/CDN/PC/v1.0/main/main.version")]
    [InlineData("http://cdn:8080/CDN/PC/v1.0", "main/main_20261223-1a2b3c4d.manifest.json", "http://cdn:8080/CDN/PC/v1.0/main/main_20261223-1a2b3c4d.manifest.json")]
    public void Remote_addresses_are_the_host_address_a_slash_and_the_file_name(string host, string fileName, string expected)
    {
        // The two hosts differ so that a mix-up between the main and the fallback address would
        // show.
        var remote = new BundleAssetHelper.RemoteServices(host, "http://fallback/CDN/PC/v1.0");

        Assert.Equal(expected, remote.GetRemoteMainURL(fileName));
        Assert.Equal("http://fallback/CDN/PC/v1.0/" + fileName, remote.GetRemoteFallbackURL(fileName));
    }

    /// <summary>
    /// Null and empty give the loopback host, surrounding spaces are trimmed, and a port is kept,
    /// also behind a bracketed IPv6 host. The main and fallback addresses come out the same for
    /// each case.
    /// </summary>
    [Theory]
    [InlineData(null, "http://127.0.0.1/CDN/PC/v1.0")]
    [InlineData("", "http://127.0.0.1/CDN/PC/v1.0")]
    [InlineData("127.0.0.1:8123", "http://127.0.0.1:8123/CDN/PC/v1.0")]
    [InlineData(" assets.local ", "http://assets.local/CDN/PC/v1.0")]
    [InlineData("[::1]:9000", "http://[::1]:9000/CDN/PC/v1.0")]
    public void The_server_address_takes_its_host_from_the_setting_with_the_loopback_default(string? setting, string expected)
    {
        Environment.SetEnvironmentVariable(BundleAssetHelper.AssetServerVariable, setting);

        Assert.Equal(expected, BundleAssetHelper.GetHostServerURL());
        Assert.Equal(expected, BundleAssetHelper.GetFallbackHostServerURL());
    }

    /// <summary>
    /// The cases break the host[:port] form in different ways: a scheme in front, a path behind, a
    /// user name, and a port that is not a number.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1")]
    [InlineData("127.0.0.1/CDN")]
    [InlineData("user@127.0.0.1")]
    [InlineData("127.0.0.1:port")]
    public void A_server_setting_that_is_not_host_and_port_is_refused_naming_the_setting(string setting)
    {
        Environment.SetEnvironmentVariable(BundleAssetHelper.AssetServerVariable, setting);

        var error = Assert.Throws<InvalidOperationException>(BundleAssetHelper.GetHostServerURL);

        Assert.StartsWith(BundleAssetHelper.AssetServerVariable, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Host_mode_downloads_the_package_from_the_set_server_into_the_cache_and_loads_from_it()
    {
        using var package = new TestPackage(ScrambleForm.Xor);
        using var server = new LoopbackAssetServer(package.Output);
        var nothingBuiltIn = Directory.CreateTempSubdirectory("stormdrop-no-builtin-").FullName;
        var data = Directory.CreateTempSubdirectory("stormdrop-data-").FullName;
        try
        {
            // Must come after the TestPackage constructor, which points the root at a folder that
            // does hold the package. With an empty root and an empty data folder, the content has
            // to come from the server.
            ResourceStore.Root = nothingBuiltIn;
            DataFolder.Path = data;
            // Set before Initialize so that the helper finds the loopback server, including its
            // port, when it works out its address.
            Environment.SetEnvironmentVariable(BundleAssetHelper.AssetServerVariable, server.Host);
            var helper = new BundleAssetHelper();
            var ready = false;

            helper.Initialize(new BundleAssetHelper.Data(package.Name, PlayMode.Host), () => ready = true);
            Frames.Until(Host, () => ready);

            Assert.True(BundleSystem.GetPackage(package.Name)!.IsInitialized);
            Assert.Equal((8, 8), (helper.Load<Texture>("hero")!.Width, helper.Load<Texture>("hero")!.Height));
            Assert.Equal(TestPackage.LevelText, Frames.Await(Host, helper.LoadRawFileToTextAsync("levels/one")));
            Assert.Contains($"/CDN/PC/v1.0/{package.Name}/{package.Name}.version", server.Requests);
            Assert.Contains($"/CDN/PC/v1.0/{package.Name}/{package.Build.Manifest.FileName}", server.Requests);
            var cache = Path.Combine(data, "bundles", package.Name);
            // Only bundles the server was asked for are compared by size. Assert.All passes on an
            // empty sequence, so the check below, that the cache holds at least one bundle file,
            // is what proves that something was stored.
            Assert.All(
                package.Build.Manifest.Bundles.Where(b => server.Requests.Contains($"/CDN/PC/v1.0/{package.Name}/{b.Name}")),
                b => Assert.Equal(b.Size, new FileInfo(Path.Combine(cache, b.Name)).Length));
            Assert.NotEmpty(Directory.GetFiles(cache, "*.bundle"));
        }
        finally
        {
            Directory.Delete(nothingBuiltIn, recursive: true);
            Directory.Delete(data, recursive: true);
        }
    }
}
