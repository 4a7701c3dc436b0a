/*
 * Sends one player's run requests over HTTP with the session token given. StartAsync comes first,
 * as its ticket supplies the run id and the seed to play, and SubmitAsync then puts the replay
 * under that id. Both assert the status before reading the body, so a refusal fails the test at
 * the call.
 */
using System.Net;
using System.Net.Http.Json;
using Stormdrop.Cloud.Tests.Support;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.Verifier.Tests;

/// <summary>A player's run calls: a ticket, then the replay of its game.</summary>
internal sealed class RunClient(CloudServer server, string sessionToken)
{
    public async Task<RunTicketResponse> StartAsync()
    {
        using var request = CloudServer.Authorized(HttpMethod.Post, "/v1/runs", sessionToken);
        using var response = await server.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync<RunTicketResponse>())!;
    }

    public async Task<RunResponse> SubmitAsync(string runId, byte[] replay)
    {
        // The replay travels as the raw request body, not wrapped in JSON.
        using var request = CloudServer.Authorized(HttpMethod.Put, $"/v1/runs/{runId}", sessionToken, new ByteArrayContent(replay));
        using var response = await server.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync<RunResponse>())!;
    }
}
