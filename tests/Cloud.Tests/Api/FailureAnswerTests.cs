/*
 * Checks what clients and the log see when the store behind the API throws. Each test starts its
 * own server through StartWithFaultAsync, which wraps the registered ICloudStore so that one
 * chosen method fails and the others still reach the real store. The test then sends a request
 * that needs that method and compares the answer with the entries in RecordingLogs.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Npgsql;
using Stormdrop.Cloud.Storage;
using Stormdrop.Cloud.Tests.Support;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.Cloud.Tests.Api;

public sealed class FailureAnswerTests
{
    [Fact]
    public async Task An_unexpected_failure_answers_a_problem_document_and_is_logged_once_with_its_request_id()
    {
        using var logs = new RecordingLogs();
        // The fault function is asked by method name and returns null for everything but
        // GetRankingAsync, so only the ranking request below meets the exception.
        await using var server = await StartWithFaultAsync(logs, method => method == nameof(ICloudStore.GetRankingAsync) ? new InvalidOperationException("disk on fire") : null);

        using var response = await server.Client.GetAsync("/v1/leaderboards/LevelRank/results");
        Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode);
        Assert.Equal("application/problem+json", response.Content.Headers.ContentType?.MediaType);
        using var problem = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal(ApiErrorCodes.ServerError, problem.RootElement.GetProperty("code").GetString());
        var requestId = problem.RootElement.GetProperty("requestId").GetString();
        Assert.False(string.IsNullOrEmpty(requestId));
        // The exception text belongs in the log only; the same words are searched for there next.
        Assert.DoesNotContain("disk on fire", problem.RootElement.ToString(), StringComparison.Ordinal);

        // Assert.Single fails on no entry as well as on two, and returns the one it found, so the
        // request id is looked for in that same entry.
        var logged = Assert.Single(logs.Entries, entry => entry.Contains("disk on fire", StringComparison.Ordinal));
        Assert.Contains(requestId, logged, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_saturated_database_answers_503_with_retry_after_and_logs_no_error()
    {
        using var logs = new RecordingLogs();
        var unavailable = new StoreUnavailableException("The database has no free connection now.", new NpgsqlException("pool exhausted"));
        await using var server = await StartWithFaultAsync(logs, method => method == nameof(ICloudStore.UpdateStatisticsAsync) ? unavailable : null);
        // Registration succeeds because only UpdateStatisticsAsync is set to fail.
        var player = await server.RegisterAsync("Busy Uploader");

        using var response = await server.UploadAsync(player.SessionToken, new Dictionary<string, double> { ["LevelRank"] = 5 });
        await Problems.AssertAsync(response, HttpStatusCode.ServiceUnavailable, ApiErrorCodes.Unavailable);
        Assert.Equal(TimeSpan.FromSeconds(1), response.Headers.RetryAfter?.Delta);
        Assert.DoesNotContain(logs.Entries, entry => entry.Contains(" Error ", StringComparison.Ordinal));
    }

    private static Task<CloudServer> StartWithFaultAsync(RecordingLogs logs, Func<string, Exception?> fault) =>
        CloudServer.StartAsync(logs: logs, replace: services =>
        {
            // The container resolves the last registration of a service type, so this is the store
            // the server would have used. It must be read before Replace takes it out of the
            // collection.
            var real = services.Last(service => service.ServiceType == typeof(ICloudStore));
            // The real store is built from the captured descriptor; asking the provider for
            // ICloudStore here would come back to this same factory. The store must be registered
            // through a factory, or ImplementationFactory is null.
            services.Replace(ServiceDescriptor.Singleton(provider => FaultyStore.Wrap((ICloudStore)real.ImplementationFactory!(provider), fault)));
        });
}
