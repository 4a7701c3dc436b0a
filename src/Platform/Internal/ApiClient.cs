using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.Platform.Internal;

/// <summary>
/// The SDK's one HttpClient: adds the client headers, applies the timeout to every call (sending,
/// redirects, reading and deserialising the answer), bounds the size of answers, follows redirects
/// only within the service's own origin, and turns every failure into a
/// <see cref="PlatformException"/> with a code.
/// </summary>
internal sealed class ApiClient : IDisposable
{
    private const int MaxRedirects = 5;

    // A member the contracts declare non-nullable must be present and not null, so a missing one
    // fails deserialisation instead of surfacing later as a null reference or a made-up zero.
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        RespectNullableAnnotations = true,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver
        {
            Modifiers =
            {
                type =>
                {
                    foreach (var member in type.Properties)
                    {
                        // A member is required exactly when null may not be assigned to it. In
                        // RankingResult, for instance, User must be present, while Statistics may
                        // be left out and is then null.
                        member.IsRequired = !member.IsSetNullable;
                    }
                },
            },
        },
    };

    private readonly HttpClient _http;
    private readonly Uri _baseAddress;
    private readonly TimeSpan _timeout;
    private readonly long _maxResponseBytes;

    public ApiClient(PlatformConfig config, Uri baseAddress, TimeSpan timeout, long maxResponseBytes)
    {
        _baseAddress = baseAddress;
        _timeout = timeout;
        _maxResponseBytes = maxResponseBytes;
        // Connections are renewed now and then so a changed DNS entry of the service is picked up.
        // Redirects are followed here, not by the handler, which would carry the client token to any host.
        _http = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5), AllowAutoRedirect = false })
        {
            // With ResponseHeadersRead, HttpClient's own timeout would stop counting once the
            // headers are in. CallAsync sets the deadline instead, so that reading the body counts
            // too.
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        };
        // Default headers go out with every request of this client, redirect hops included, which
        // is why a redirect's origin is checked before it is followed.
        _http.DefaultRequestHeaders.Add(ApiHeaders.ClientId, config.ClientId);
        _http.DefaultRequestHeaders.Add(ApiHeaders.ClientToken, config.ClientToken);
    }

    /// <summary>
    /// Sends a request and reads a <typeparamref name="T"/> from a successful answer. A login
    /// (<paramref name="redirects"/> false) follows no redirect at all, so the password goes nowhere else.
    /// </summary>
    public Task<T> SendAsync<T>(HttpMethod method, string path, object? body, string? sessionToken, CancellationToken cancellationToken,
        bool redirects = true) =>
        CallAsync(method, path, body, sessionToken, redirects, ReadAsync<T>, cancellationToken);

    /// <summary>Reads the body of a successful answer as it is, within the answer size limit.</summary>
    public Task<byte[]> GetBytesAsync(string path, CancellationToken cancellationToken) =>
        CallAsync(HttpMethod.Get, path, null, null, redirects: true, ReadBytesAsync, cancellationToken);

    /// <summary>Sends a request whose successful answer carries nothing the SDK reads.</summary>
    public Task SendAsync(HttpMethod method, string path, string? sessionToken, CancellationToken cancellationToken, object? body = null, bool redirects = true) =>
        CallAsync(method, path, body, sessionToken, redirects, (_, _) => Task.FromResult(true), cancellationToken);

    public void Dispose() => _http.Dispose();

    private async Task<T> CallAsync<T>(HttpMethod method, string path, object? body, string? sessionToken, bool redirects,
        Func<HttpResponseMessage, CancellationToken, Task<T>> read, CancellationToken cancellationToken)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        // One deadline covers the whole call. Following a redirect does not restart it, and the
        // linked source also passes on the caller's own cancellation.
        timeout.CancelAfter(_timeout);
        try
        {
            using var response = await SendFollowingRedirectsAsync(method, path, body, sessionToken, redirects, timeout.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                // The error body is read inside the try, so a timeout or a broken connection at
                // this point is reported as such and not as the service's error.
                throw await ToExceptionAsync(response, timeout.Token).ConfigureAwait(false);
            }
            // The await has to stay: handing back the unawaited task would dispose the response
            // and the timeout source while the body is still being read, and would bypass the
            // catch clauses below.
            return await read(response, timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException error) when (!cancellationToken.IsCancellationRequested)
        {
            // The filter lets a cancellation asked for by the caller pass through unchanged, even
            // when the deadline has run out as well. What remains is the deadline.
            throw new PlatformException(PlatformErrorCodes.Timeout, $"The game platform did not answer within {_timeout.TotalSeconds:0.#} s.", error);
        }
        catch (Exception error) when (error is HttpRequestException or IOException)
        {
            // HttpRequestException comes from connecting and sending; an IOException can still
            // arise later, while the body is streamed.
            throw new PlatformException(PlatformErrorCodes.Network, $"The game platform cannot be reached: {error.Message}", error);
        }
    }

    private async Task<HttpResponseMessage> SendFollowingRedirectsAsync(HttpMethod method, string path, object? body, string? sessionToken,
        bool redirects, CancellationToken cancellationToken)
    {
        var target = new Uri(_baseAddress, path);
        for (var hops = 0; ; hops++)
        {
            using var request = new HttpRequestMessage(method, target);
            if (body is byte[] bytes)
            {
                request.Content = new ByteArrayContent(bytes);
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
                // A body the service refuses (too large, say) is answered before it is sent.
                request.Headers.ExpectContinue = true;
            }
            else if (body is not null)
            {
                request.Content = JsonContent.Create(body, body.GetType(), options: Json);
            }
            if (sessionToken is not null)
            {
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", sessionToken);
            }
            var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellationToken).ConfigureAwait(false);
            if (!IsRedirect(response.StatusCode))
            {
                return response;
            }
            using (response)
            {
                var location = response.Headers.Location is { } header ? new Uri(target, header) : null;
                // A redirect that keeps the method and body (307, 308) can be re-sent as it is; the
                // others turn the call into a GET, which only a GET survives unchanged.
                var keepsRequest = response.StatusCode is HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect || method == HttpMethod.Get;
                var refusal = !redirects ? "a login is never redirected"
                    : location is null ? "it names no location"
                    : !IsOwnOrigin(location) ? $"it leads away from {Origin(_baseAddress)}"
                    : !keepsRequest ? "it would turn the call into a GET"
                    : hops == MaxRedirects ? $"it is the {MaxRedirects + 1}th in a row"
                    : null;
                if (refusal is not null || location is null)
                {
                    throw new PlatformException(PlatformErrorCodes.ServerError,
                        $"The game platform answered {(int)response.StatusCode} with a redirect the SDK does not follow: {refusal}.");
                }
                target = location;
            }
        }
    }

    /// <summary>
    /// Other 3xx answers are not followed; they reach CallAsync as unsuccessful answers.
    /// </summary>
    private static bool IsRedirect(HttpStatusCode status) => status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    private bool IsOwnOrigin(Uri location) => location.IsAbsoluteUri && Origin(location) == Origin(_baseAddress);

    /// <summary>
    /// Scheme, host and port together make the origin, so a switch from https to http on the same
    /// host counts as leaving. A default port written out equals one left out.
    /// </summary>
    private static string Origin(Uri uri) => uri.GetComponents(UriComponents.SchemeAndServer, UriFormat.UriEscaped);

    private async Task<T> ReadAsync<T>(HttpResponseMessage response, CancellationToken cancellationToken)
    {
        // Checked before parsing because the serializer reads a stream as UTF-8.
        if (!IsUtf8(response.Content.Headers.ContentType))
        {
            throw new PlatformException(PlatformErrorCodes.ServerError,
                $"The game platform answered in charset '{response.Content.Headers.ContentType?.CharSet}'; the SDK reads UTF-8 JSON only.");
        }
        await using var stream = await OpenBoundedAsync(response, cancellationToken).ConfigureAwait(false);
        try
        {
            return await JsonSerializer.DeserializeAsync<T>(stream, Json, cancellationToken).ConfigureAwait(false)
                ?? throw new PlatformException(PlatformErrorCodes.ServerError, "The game platform answered with an empty body.");
        }
        catch (JsonException error)
        {
            throw new PlatformException(PlatformErrorCodes.ServerError, $"The game platform answered something that is not the expected JSON: {error.Message}", error);
        }
    }

    private async Task<byte[]> ReadBytesAsync(HttpResponseMessage response, CancellationToken cancellationToken)
    {
        await using var stream = await OpenBoundedAsync(response, cancellationToken).ConfigureAwait(false);
        using var bytes = new MemoryStream();
        await stream.CopyToAsync(bytes, cancellationToken).ConfigureAwait(false);
        return bytes.ToArray();
    }

    private async Task<Stream> OpenBoundedAsync(HttpResponseMessage response, CancellationToken cancellationToken)
    {
        // A declared length over the limit is refused before any of the body is read. With no
        // declared length the comparison is false, and the bounded stream does the counting.
        if (response.Content.Headers.ContentLength > _maxResponseBytes)
        {
            throw TooLarge();
        }
        var stream = await response.Content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        return new BoundedReadStream(stream, _maxResponseBytes, TooLarge);
    }

    private PlatformException TooLarge() =>
        new(PlatformErrorCodes.ServerError, $"The game platform's answer is larger than {_maxResponseBytes} bytes, the SDK's limit.");

    private static bool IsUtf8(MediaTypeHeaderValue? contentType)
    {
        // The header may carry the charset in quotes, which are kept in CharSet. No charset at all
        // counts as UTF-8.
        var charset = contentType?.CharSet?.Trim('"');
        return string.IsNullOrEmpty(charset)
            || charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase)
            || charset.Equals("utf8", StringComparison.OrdinalIgnoreCase);
    }

    private async Task<PlatformException> ToExceptionAsync(HttpResponseMessage response, CancellationToken cancellationToken)
    {
        var (code, title, reason) = await ReadProblemAsync(response, cancellationToken).ConfigureAwait(false);
        var status = (int)response.StatusCode;
        var sdkCode = code switch
        {
            ApiErrorCodes.WrongCredentials => PlatformErrorCodes.WrongCredentials,
            ApiErrorCodes.AccountBanned => PlatformErrorCodes.AccountBanned,
            ApiErrorCodes.NicknameTaken => PlatformErrorCodes.NicknameTaken,
            ApiErrorCodes.SessionInvalid => PlatformErrorCodes.SessionExpired,
            ApiErrorCodes.ClientRejected => PlatformErrorCodes.ClientRejected,
            ApiErrorCodes.RateLimited => PlatformErrorCodes.RateLimited,
            ApiErrorCodes.NotFound or ApiErrorCodes.NotRanked => PlatformErrorCodes.NotFound,
            ApiErrorCodes.InvalidInput or ApiErrorCodes.BodyTooLarge => PlatformErrorCodes.InvalidInput,
            _ when response.StatusCode == HttpStatusCode.TooManyRequests => PlatformErrorCodes.RateLimited,
            _ when status is >= 400 and < 500 => PlatformErrorCodes.InvalidInput,
            _ => PlatformErrorCodes.ServerError,
        };
        return new PlatformException(sdkCode, title ?? $"The game platform answered {status} {response.ReasonPhrase}.") { ServiceCode = code, ServiceReason = reason };
    }

    /// <summary>
    /// The code, title and reason of a problem document. Anything else (a proxy's error page, a document
    /// too large, in another charset or with members of other types) yields nulls, and the status
    /// code alone decides.
    /// </summary>
    private async Task<(string? Code, string? Title, string? Reason)> ReadProblemAsync(HttpResponseMessage response, CancellationToken cancellationToken)
    {
        if (!IsUtf8(response.Content.Headers.ContentType) || response.Content.Headers.ContentLength > _maxResponseBytes)
        {
            return (null, null, null);
        }
        try
        {
            await using var stream = await OpenBoundedAsync(response, cancellationToken).ConfigureAwait(false);
            using var document = await JsonDocument.ParseAsync(stream, default, cancellationToken).ConfigureAwait(false);
            return document.RootElement.ValueKind == JsonValueKind.Object
                ? (StringMember(document.RootElement, "code"), StringMember(document.RootElement, "title"), StringMember(document.RootElement, "reason"))
                : (null, null, null);
        }
        catch (Exception error) when (error is JsonException or PlatformException)
        {
            return (null, null, null);
        }
    }

    private static string? StringMember(JsonElement document, string name) =>
        document.TryGetProperty(name, out var member) && member.ValueKind == JsonValueKind.String ? member.GetString() : null;
}
