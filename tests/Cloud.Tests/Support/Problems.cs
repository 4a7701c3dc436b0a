/*
 * Checks the status first, then the "code" property of the JSON body.
 */
using System.Net;
using System.Text.Json;

namespace Stormdrop.Cloud.Tests.Support;

/// <summary>Reads the status and "code" of an error response.</summary>
public static class Problems
{
    public static async Task AssertAsync(HttpResponseMessage response, HttpStatusCode status, string code)
    {
        // Read before the status check so that a mismatch can show the body in its message.
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(status == response.StatusCode, $"expected {status}, got {response.StatusCode}: {body}");
        using var document = JsonDocument.Parse(body);
        Assert.Equal(code, document.RootElement.GetProperty("code").GetString());
    }
}
