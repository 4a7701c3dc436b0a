using System.Net;
using Microsoft.Data.Sqlite;
using Stormdrop.Cloud.Hosting;

namespace Stormdrop.Cloud.Tests.Hosting;

/// <summary>The game's own copy of the service, as <see cref="EmbeddedCloud"/> runs it.</summary>
public sealed class EmbeddedCopyTests
{
    [Fact]
    public async Task The_games_own_copy_answers_without_an_api_document()
    {
        var dataDirectory = Directory.CreateTempSubdirectory("stormdrop-embedded-").FullName;
        try
        {
            // No verifier is built beside the tests: runs are not played again here.
            await using var cloud = await EmbeddedCloud.StartAsync(dataDirectory, new Dictionary<string, string?>
            {
                ["Cloud:Verification:LocalVerifiers"] = "0",
            });
            using var http = new HttpClient { BaseAddress = cloud.ServerAddress };
            Assert.Equal("ok", await http.GetStringAsync("/healthz"));
            using var document = await http.GetAsync("/openapi/v1.json");
            Assert.Equal(HttpStatusCode.NotFound, document.StatusCode);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(dataDirectory, recursive: true);
        }
    }
}
