/*
 * Checks the two probe endpoints on servers started in this process: both answer callers that send
 * no client headers, and they part ways when the store fails. Each test starts its own server,
 * because the second one swaps the store for a faulty wrapper.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Stormdrop.Cloud.Storage;
using Stormdrop.Cloud.Tests.Support;

namespace Stormdrop.Cloud.Tests.Hosting;

public sealed class HealthTests
{
    [Fact]
    public async Task Health_and_readiness_answer_GET_and_HEAD_without_client_headers()
    {
        await using var server = await CloudServer.StartAsync();
        using var anonymous = server.CreateClient(null, null);
        foreach (var (path, body) in new[] { ("/healthz", "ok"), ("/readyz", "ready") })
        {
            Assert.Equal(body, await anonymous.GetStringAsync(path));
            using var head = await anonymous.SendAsync(new HttpRequestMessage(HttpMethod.Head, path));
            Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        }
    }

    [Fact]
    public async Task Readiness_fails_while_the_database_does_not_answer_and_liveness_does_not()
    {
        await using var server = await CloudServer.StartAsync(replace: services =>
        {
            // The last registration is the one the container would resolve. It has to be captured
            // before Replace removes it, and it must have been registered through a factory, since
            // the wrapper calls that factory to build the real store.
            var real = services.Last(service => service.ServiceType == typeof(ICloudStore));
            services.Replace(ServiceDescriptor.Singleton(provider => FaultyStore.Wrap((ICloudStore)real.ImplementationFactory!(provider),
                method => method == nameof(ICloudStore.FindSessionUserAsync) ? new TimeoutException("no answer") : null)));
        });
        using var anonymous = server.CreateClient(null, null);
        // Only the session lookup times out, so a 503 here means readiness depends on that call.
        using var ready = await anonymous.GetAsync("/readyz");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.StatusCode);
        using var live = await anonymous.GetAsync("/healthz");
        Assert.Equal(HttpStatusCode.OK, live.StatusCode);
    }
}
