/*
 * Runs the game program with different asset server addresses and judges it by its exit code and
 * printed text. A malformed address must end the run with code 2, while a well-formed one that
 * nobody answers must not stop play. GameProgram.Run kills a run that exceeds its timeout and
 * returns -1, so a hang fails the code check.
 */
using System.Net;
using System.Net.Sockets;

namespace Stormdrop.EndToEnd.Tests;

public sealed class AssetServerOptionTests
{
    private static readonly Dictionary<string, string> NoEnvironment = [];

    /// <summary>
    /// The cases are, in order, no http scheme, another scheme, an added path and added user info.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:5390")]
    [InlineData("ftp://127.0.0.1:5390")]
    [InlineData("http://127.0.0.1:5390/CDN/PC/v1.0")]
    [InlineData("http://user@127.0.0.1:5390")]
    public void An_asset_server_that_is_not_an_http_address_alone_is_a_bad_option(string address)
    {
        var (code, output) = GameProgram.Run(["--headless", "--asset-server", address], NoEnvironment, TimeSpan.FromMinutes(1));

        Assert.Equal(2, code);
        Assert.Contains($"--asset-server takes the asset server's address, such as http://127.0.0.1:5390, not \"{address}\".", output, StringComparison.Ordinal);
    }

    [Fact]
    public void With_the_asset_server_out_of_reach_the_game_plays_on_its_built_in_package_and_says_so_once()
    {
        var device = Directory.CreateTempSubdirectory("e2e-asset-server-").FullName;
        try
        {
            var (code, output) = GameProgram.Run(["--headless", "--frames", "30", "--data-dir", device, "--asset-server", $"http://127.0.0.1:{ClosedPort()}"],
                NoEnvironment, TimeSpan.FromMinutes(1));

            // The output is the failure message, so a failed run shows what the game printed.
            Assert.True(code == 0, output);
            var notes = output.Split('\n').Where(line => line.Contains("The package \"main\" runs on its built-in manifest", StringComparison.Ordinal));
            Assert.Single(notes);
            Assert.Contains("The package \"main\" is initialised in Host mode", output, StringComparison.Ordinal);
            Assert.DoesNotContain("[Error]", output, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(device, recursive: true);
        }
    }

    /// <summary>A loopback port nothing listens on: one the system just handed out and took back.</summary>
    private static int ClosedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // The port is read before the listener is disposed on return, which frees it again.
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
