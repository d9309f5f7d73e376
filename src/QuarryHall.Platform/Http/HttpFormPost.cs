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
    private readonly Func<string?> session;

    /// <param name="session">The player's cloud session token, sent as a bearer token with every post and look-up; null before the sign-in.</param>
    public HttpFormPost(ServiceAddress? service = null, TimeSpan? timeout = null, HttpMessageHandler? handler = null, Func<string?>? session = null)
    {
        this.service = service;
        this.session = session ?? (() => null);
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
            Authorise(request);
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            return response.IsSuccessStatusCode
                ? FormPostResult.Ok(status)
                : FormPostResult.Refused(status, $"HTTP/1.1 {status} {response.ReasonPhrase}");
        }
        catch (Exception e) when (Failure(e) is { } why)
        {
            return FormPostResult.Unreachable(why);
        }
    }

    public async Task<PayoutLookup> Lookup(string url, long voucherNumber)
    {
        var form = await Resolve(url).ConfigureAwait(false);
        if (form == null) return PayoutLookup.NoAnswer($"'{url}' is not an http or https address, and no game service answers here");
        if (session() == null) return PayoutLookup.NoAnswer("no cloud session yet");
        var uri = new Uri(form.AbsoluteUri.TrimEnd('/') + "/requests/" + voucherNumber.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            Authorise(request);
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (status == 404) return PayoutLookup.Missing();
            if (!response.IsSuccessStatusCode) return PayoutLookup.NoAnswer($"HTTP/1.1 {status} {response.ReasonPhrase}");
            // A few fields: anything longer than this is not the service's answer.
            var body = await ReadCapped(response, 4096).ConfigureAwait(false);
            if (body == null) return PayoutLookup.NoAnswer("the answer is too long");
            try
            {
                using var json = System.Text.Json.JsonDocument.Parse(body);
                var root = json.RootElement;
                // Only the service's own answer says stored: a request id and one of its statuses.
                if (root.ValueKind != System.Text.Json.JsonValueKind.Object
                    || !root.TryGetProperty("id", out var id) || id.ValueKind != System.Text.Json.JsonValueKind.Number || !id.TryGetInt64(out _)
                    || !root.TryGetProperty("status", out var st) || st.ValueKind != System.Text.Json.JsonValueKind.String
                    || Array.IndexOf(KnownStatuses, st.GetString()) < 0)
                    return PayoutLookup.NoAnswer("the answer names no stored request");
                var reason = root.TryGetProperty("reason", out var r) && r.ValueKind == System.Text.Json.JsonValueKind.String ? r.GetString()! : "";
                return PayoutLookup.Found(st.GetString()!, reason);
            }
            catch (System.Text.Json.JsonException) { return PayoutLookup.NoAnswer("the answer is not JSON"); }
        }
        catch (Exception e) when (Failure(e) is { } why)
        {
            return PayoutLookup.NoAnswer(why);
        }
    }

    /// <summary>What a request that went wrong on the way says; null for anything else, which is a fault of ours.</summary>
    private string? Failure(Exception e) => e switch
    {
        TaskCanceledException => $"Request timeout after {client.Timeout.TotalSeconds:0.#} s",
        HttpRequestException or IOException => FailureText.Of(e),
        _ => null,
    };

    /// <summary>Where the operator can have a request.</summary>
    public static readonly string[] KnownStatuses = ["new", "approved", "paid", "rejected"];

    private static async Task<string?> ReadCapped(HttpResponseMessage response, int max)
    {
        await using var stream = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
        var buffer = new byte[max + 1];
        int read = 0, n;
        while (read < buffer.Length && (n = await stream.ReadAsync(buffer.AsMemory(read)).ConfigureAwait(false)) > 0) read += n;
        return read > max ? null : System.Text.Encoding.UTF8.GetString(buffer, 0, read);
    }

    private void Authorise(HttpRequestMessage request)
    {
        if (session() is { Length: > 0 } token) request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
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
