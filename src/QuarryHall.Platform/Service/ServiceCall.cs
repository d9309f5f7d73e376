using System.Net.Http.Headers;

namespace QuarryHall.Platform.Service;

/// <summary>How one call to the game service ended: an answer with its status and body, or none.</summary>
public readonly record struct ServiceReply(bool Answered, int Status, string Body, string Error)
{
    public bool Ok => Answered && Status is >= 200 and < 300;

    /// <summary>What went wrong, for a log line: the status and the service's short reason, or why nothing came back.</summary>
    public string Problem => Answered ? $"HTTP {Status}" + (Body.Length is > 0 and < 300 ? " " + OneLine(Body) : "") : Error;

    /// <summary>A service's text as one log line: an error page's line breaks and tabs become spaces.</summary>
    public static string OneLine(string text)
    {
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (var c in text)
        {
            var w = char.IsControl(c) || char.IsWhiteSpace(c) ? ' ' : c;
            if (w != ' ' || (sb.Length > 0 && sb[^1] != ' ')) sb.Append(w);
        }
        return sb.ToString().TrimEnd();
    }
}

/// <summary>
/// Calls to the game service over HttpClient with a time-out, waiting first (up to a bound) for
/// its address. Every failure becomes a reply, never an exception. Bearer tokens go into the
/// header only, so no reply text or error message ever carries one.
/// </summary>
public sealed class ServiceCall : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);

    /// <summary>How long a call waits for the embedded service to start before it gives up.</summary>
    public static readonly TimeSpan StartWait = TimeSpan.FromSeconds(15);

    private readonly ServiceAddress address;
    private readonly HttpClient http;

    public ServiceCall(ServiceAddress address, TimeSpan? timeout = null, HttpMessageHandler? handler = null, int maxBodyBytes = 1 << 20)
    {
        this.address = address;
        http = handler == null ? new HttpClient() : new HttpClient(handler);
        http.Timeout = timeout ?? DefaultTimeout;
        http.MaxResponseContentBufferSize = maxBodyBytes;
    }

    public TimeSpan Timeout => http.Timeout;

    public async Task<ServiceReply> Send(HttpMethod method, string relative, HttpContent? content = null, string? token = null)
    {
        Uri baseAddress;
        try { baseAddress = await address.Ready.WaitAsync(StartWait).ConfigureAwait(false); }
        catch (TimeoutException) { return new ServiceReply(false, 0, "", "the game service has not started"); }
        catch (Exception e) { return new ServiceReply(false, 0, "", "the game service could not start: " + e.Message); }

        using var request = new HttpRequestMessage(method, new Uri(baseAddress, relative)) { Content = content };
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        try
        {
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            return new ServiceReply(true, (int)response.StatusCode, body, "");
        }
        catch (TaskCanceledException)
        {
            return new ServiceReply(false, 0, "", $"no answer within {http.Timeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e) when (e.HttpRequestError == HttpRequestError.ConfigurationLimitExceeded)
        {
            return new ServiceReply(false, 0, "", "the answer is larger than " + http.MaxResponseContentBufferSize + " bytes");
        }
        catch (HttpRequestException e)
        {
            return new ServiceReply(false, 0, "", Http.FailureText.Of(e));
        }
        catch (IOException e)
        {
            return new ServiceReply(false, 0, "", e.Message);
        }
    }

    public void Dispose() => http.Dispose();
}
