using QuarryHall.Game.Platform;
using QuarryHall.Platform.Service;

namespace QuarryHall.Platform.Http;

/// <summary>
/// URL-encoded form posts over HttpClient, with a time-out per request. An absolute http or https
/// address is posted to as it is; a relative one is a path of the game service, posted once the
/// service's address is known. Every failure becomes a result, never an exception.
/// </summary>
public sealed class HttpFormPost : IFormPost, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private readonly HttpClient client;
    private readonly ServiceAddress? service;

    public HttpFormPost(ServiceAddress? service = null, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        this.service = service;
        client = handler == null ? new HttpClient() : new HttpClient(handler);
        client.Timeout = timeout ?? DefaultTimeout;
    }

    public async Task<FormPostResult> Post(string url, IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        var uri = await Resolve(url).ConfigureAwait(false);
        if (uri == null) return FormPostResult.Unreachable($"'{url}' is not an http or https address, and no game service answers here");
        try
        {
            // FormUrlEncodedContent keeps the fields in the order given.
            using var content = new FormUrlEncodedContent(fields);
            // The status says whether the form took the post; its page is not read at all, so an
            // answer that is huge or never ends cannot hold the request up or fill the memory.
            using var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = content };
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            return response.IsSuccessStatusCode
                ? FormPostResult.Ok(status)
                : FormPostResult.Refused(status, $"HTTP/1.1 {status} {response.ReasonPhrase}");
        }
        catch (TaskCanceledException)
        {
            return FormPostResult.Unreachable($"Request timeout after {client.Timeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e)
        {
            return FormPostResult.Unreachable(FailureText.Of(e));
        }
        catch (IOException e)
        {
            return FormPostResult.Unreachable(FailureText.Of(e));
        }
    }

    private async Task<Uri?> Resolve(string url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var absolute) && absolute.Scheme is "http" or "https") return absolute;
        if (service == null || Uri.TryCreate(url, UriKind.Absolute, out _)) return null;
        try
        {
            await service.Ready.WaitAsync(client.Timeout).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Timed out, or the service could not start: there is nowhere to post.
            return null;
        }
        return service.Resolve(url);
    }

    public void Dispose() => client.Dispose();
}
