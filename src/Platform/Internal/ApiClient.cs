using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.Platform.Internal;

/// <summary>
/// The SDK's one HttpClient: adds the client headers, applies the timeout to every call and turns
/// every failure into a <see cref="PlatformException"/> with a code.
/// </summary>
internal sealed class ApiClient : IDisposable
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    private readonly HttpClient _http;
    private readonly TimeSpan _timeout;

    public ApiClient(PlatformConfig config, Uri baseAddress, TimeSpan timeout)
    {
        _timeout = timeout;
        // Connections are renewed now and then so a changed DNS entry of the service is picked up.
        _http = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            BaseAddress = baseAddress,
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        };
        _http.DefaultRequestHeaders.Add(ApiHeaders.ClientId, config.ClientId);
        _http.DefaultRequestHeaders.Add(ApiHeaders.ClientToken, config.ClientToken);
    }

    /// <summary>Sends a request and reads a <typeparamref name="T"/> from a successful answer.</summary>
    public async Task<T> SendAsync<T>(HttpMethod method, string path, object? body, string? sessionToken, CancellationToken cancellationToken)
    {
        using var response = await SendCoreAsync(method, path, body, sessionToken, cancellationToken).ConfigureAwait(false);
        try
        {
            return await response.Content.ReadFromJsonAsync<T>(Json, cancellationToken).ConfigureAwait(false)
                ?? throw new PlatformException(PlatformErrorCodes.ServerError, "The game platform answered with an empty body.");
        }
        catch (JsonException error)
        {
            throw new PlatformException(PlatformErrorCodes.ServerError, "The game platform answered something that is not the expected JSON.", error);
        }
    }

    public async Task SendAsync(HttpMethod method, string path, string? sessionToken, CancellationToken cancellationToken)
    {
        using var response = await SendCoreAsync(method, path, null, sessionToken, cancellationToken).ConfigureAwait(false);
    }

    private async Task<HttpResponseMessage> SendCoreAsync(HttpMethod method, string path, object? body, string? sessionToken, CancellationToken cancellationToken)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(_timeout);
        using var request = new HttpRequestMessage(method, path);
        if (body is not null)
        {
            request.Content = JsonContent.Create(body, body.GetType(), options: Json);
        }
        if (sessionToken is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", sessionToken);
        }
        HttpResponseMessage response;
        try
        {
            response = await _http.SendAsync(request, HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException error) when (!cancellationToken.IsCancellationRequested)
        {
            throw new PlatformException(PlatformErrorCodes.Timeout, $"The game platform did not answer within {_timeout.TotalSeconds:0.#} s.", error);
        }
        catch (HttpRequestException error)
        {
            throw new PlatformException(PlatformErrorCodes.Network, $"The game platform cannot be reached: {error.Message}", error);
        }
        if (response.IsSuccessStatusCode)
        {
            return response;
        }
        using (response)
        {
            throw await ToExceptionAsync(response, cancellationToken).ConfigureAwait(false);
        }
    }

    private static async Task<PlatformException> ToExceptionAsync(HttpResponseMessage response, CancellationToken cancellationToken)
    {
        string? code = null;
        string? title = null;
        try
        {
            using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false));
            if (document.RootElement.ValueKind == JsonValueKind.Object)
            {
                code = document.RootElement.TryGetProperty("code", out var c) ? c.GetString() : null;
                title = document.RootElement.TryGetProperty("title", out var t) ? t.GetString() : null;
            }
        }
        catch (JsonException)
        {
            // Not a problem document (a proxy's error page, say): the status code alone decides.
        }
        var status = (int)response.StatusCode;
        var sdkCode = code switch
        {
            ApiErrorCodes.WrongCredentials => PlatformErrorCodes.WrongCredentials,
            ApiErrorCodes.NicknameTaken => PlatformErrorCodes.NicknameTaken,
            ApiErrorCodes.SessionInvalid => PlatformErrorCodes.SessionExpired,
            ApiErrorCodes.ClientRejected => PlatformErrorCodes.ClientRejected,
            ApiErrorCodes.RateLimited => PlatformErrorCodes.RateLimited,
            ApiErrorCodes.NotFound => PlatformErrorCodes.NotFound,
            ApiErrorCodes.InvalidInput or ApiErrorCodes.BodyTooLarge => PlatformErrorCodes.InvalidInput,
            _ when response.StatusCode == HttpStatusCode.TooManyRequests => PlatformErrorCodes.RateLimited,
            _ when status is >= 400 and < 500 => PlatformErrorCodes.InvalidInput,
            _ => PlatformErrorCodes.ServerError,
        };
        return new PlatformException(sdkCode, title ?? $"The game platform answered {status} {response.ReasonPhrase}.");
    }

    public void Dispose() => _http.Dispose();
}
