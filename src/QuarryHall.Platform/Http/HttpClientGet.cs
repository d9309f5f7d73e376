/*
 * Fetches the text behind one web address and sorts the outcome into a body, an HTTP error or
 * unreachable with a reason. The constructor sets the limits on one HttpClient, which later Get
 * calls share until Dispose. Get checks the address first, so a bad one costs no request.
 */
using QuarryHall.Game.Platform;

namespace QuarryHall.Platform.Http;

/// <summary>
/// GET over HttpClient with a time-out per request. Every failure becomes a result, never an
/// exception, and a body larger than <see cref="MaxBodyBytes"/> is refused rather than read.
/// </summary>
public sealed class HttpClientGet : IHttpGet, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(4);

    public const int MaxBodyBytes = 1 << 20;

    private readonly HttpClient client;

    public HttpClientGet(TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        // A handler passed in is owned from here on: disposing the client disposes it too.
        client = handler == null ? new HttpClient() : new HttpClient(handler);
        client.Timeout = timeout ?? DefaultTimeout;
        // Going over this makes GetAsync throw ConfigurationLimitExceeded, which Get reports as an
        // HTTP error with status 0.
        client.MaxResponseContentBufferSize = MaxBodyBytes;
    }

    public TimeSpan Timeout => client.Timeout;

    public async Task<HttpGetResult> Get(string url)
    {
        // The scheme test matters even for paths: on Unix "/geo" parses as an absolute file
        // address.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return HttpGetResult.Unreachable($"'{url}' is not an http or https address");
        try
        {
            // The whole body is buffered before this returns, so the time-out and the size limit
            // cover it as well as the headers.
            using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
                return HttpGetResult.HttpError(status, $"HTTP/1.1 {status} {response.ReasonPhrase}");
            var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            return HttpGetResult.Ok(status, body);
        }
        catch (TaskCanceledException)
        {
            return HttpGetResult.Unreachable($"Request timeout after {client.Timeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e) when (e.HttpRequestError == HttpRequestError.ConfigurationLimitExceeded)
        {
            // The server did answer; the answer is just not one we read.
            return HttpGetResult.HttpError(0, "The answer is larger than " + MaxBodyBytes + " bytes");
        }
        catch (HttpRequestException e)
        {
            return HttpGetResult.Unreachable(FailureText.Of(e));
        }
        catch (IOException e)
        {
            return HttpGetResult.Unreachable(FailureText.Of(e));
        }
    }

    public void Dispose() => client.Dispose();
}
