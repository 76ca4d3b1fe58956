using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Engine.Services.Http;

public enum HttpGetResult
{
    Success,
    /// <summary>No answer: refused, unreachable, timed out, not HTTPS, or an answer too large to take.</summary>
    ConnectionError,
    /// <summary>An answer with an error status (<see cref="HttpGetResponse.ResponseCode"/>).</summary>
    ProtocolError,
}

/// <summary>The outcome of a GET: the body text on success, an error text otherwise; the status code when one came.</summary>
public sealed record HttpGetResponse(HttpGetResult Result, long ResponseCode, string Error, string Text);

/// <summary>
/// Plain GET requests for small text answers: HTTPS only, a timeout per request, at most
/// <see cref="MaxResponseBytes"/> of body. Never throws for network trouble: the outcome says what happened.
/// </summary>
public sealed class HttpGet : IDisposable
{
    public const int MaxResponseBytes = 64 * 1024;

    private readonly HttpClient _client;

    public HttpGet(TimeSpan timeout) : this(timeout, trusted: null) { }

    /// <summary>With <paramref name="trusted"/>, only that certificate is accepted (tests against a local server).</summary>
    internal HttpGet(TimeSpan timeout, X509Certificate2? trusted)
    {
        var handler = new SocketsHttpHandler { ConnectTimeout = timeout, AllowAutoRedirect = false, UseProxy = false };
        if (trusted is not null)
        {
            handler.SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, certificate, _, _) => certificate is not null && certificate.GetCertHashString() == trusted.GetCertHashString(),
            };
        }
        _client = new HttpClient(handler) { Timeout = timeout };
    }

    public async Task<HttpGetResponse> GetAsync(string url, CancellationToken cancellation = default)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
            return new HttpGetResponse(HttpGetResult.ConnectionError, 0, $"not an https address: {url}", "");
        try
        {
            using var response = await _client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancellation).ConfigureAwait(false);
            long code = (long)response.StatusCode;
            if (!response.IsSuccessStatusCode)
                return new HttpGetResponse(HttpGetResult.ProtocolError, code, $"HTTP/1.1 {code} {response.ReasonPhrase}", "");
            if (response.Content.Headers.ContentLength > MaxResponseBytes)
                return new HttpGetResponse(HttpGetResult.ConnectionError, code, "the answer is too large", "");
            using var body = await response.Content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
            var buffer = new byte[MaxResponseBytes + 1];
            int length = 0;
            int read;
            while (length < buffer.Length && (read = await body.ReadAsync(buffer.AsMemory(length), cancellation).ConfigureAwait(false)) > 0) length += read;
            if (length > MaxResponseBytes) return new HttpGetResponse(HttpGetResult.ConnectionError, code, "the answer is too large", "");
            return new HttpGetResponse(HttpGetResult.Success, code, "", Encoding.UTF8.GetString(buffer, 0, length));
        }
        catch (TaskCanceledException) when (!cancellation.IsCancellationRequested)
        {
            return new HttpGetResponse(HttpGetResult.ConnectionError, 0, "the request timed out", "");
        }
        catch (HttpRequestException e)
        {
            return new HttpGetResponse(HttpGetResult.ConnectionError, 0, e.Message, "");
        }
        catch (IOException e)
        {
            return new HttpGetResponse(HttpGetResult.ConnectionError, 0, e.Message, "");
        }
    }

    public void Dispose() => _client.Dispose();
}
