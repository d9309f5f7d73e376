/*
 * Checks how HttpFormPost sends a form and looks up an earlier request, over real HTTP to a
 * loopback server. FormServer records a request and only then replies, so once a test has awaited
 * an answer, that request is already in its lists. The tests compare the recorded line, type, body
 * and bearer header with what was asked for, and the returned result with the status the server
 * was built with. Failures are expected as result values, so an exception out of a call fails the
 * test.
 */
using System.Text;
using QuarryHall.Game.Platform;
using QuarryHall.Platform.Http;
using QuarryHall.Platform.Service;
using QuarryHall.Testing;

namespace QuarryHall.Platform.Tests;

/// <summary>A form endpoint on 127.0.0.1 that keeps each request's line, type and body and answers with a set status.</summary>
internal sealed class FormServer : IDisposable
{
    private readonly LoopbackServer server;

    public FormServer(int status = 200, string body = "")
    {
        Status = status;
        Body = body;
        server = new LoopbackServer(Take);
    }

    public int Status { get; }
    public string Body { get; }
    public int Port => server.Port;
    /// <summary>
    /// Grows in step with Authorization under one lock: the same index in both lists is the same
    /// request.
    /// </summary>
    public readonly List<(string RequestLine, string ContentType, string Body)> Received = new();
    public readonly List<string> Authorization = new();

    private async Task Take(LoopbackRequest request, LoopbackReply reply)
    {
        lock (Received)
        {
            Received.Add((request.RequestLine, request.Header("Content-Type"), Encoding.ASCII.GetString(request.Body)));
            Authorization.Add(request.Header("Authorization"));
        }
        // An empty body goes out with no content type; any other is labelled JSON, as the
        // look-up's answer is.
        await reply.Send(Status, Body, contentType: Body.Length > 0 ? "application/json" : null);
    }

    public void Dispose() => server.Dispose();
}

public class HttpFormPostTests
{
    /// <summary>
    /// The values exercise the encoding: a literal + must become %2B, because a bare + stands for a
    /// space, as in Perfect+Money. The empty last value must still be sent, as its name followed by
    /// an equals sign.
    /// </summary>
    private static readonly KeyValuePair<string, string>[] Fields =
    {
        new("emailAddress", "jo+1@example.org"),
        new("entry.785109500", "q8/+x=="),
        new("entry.1417047358", "Perfect Money"),
        new("entry.1143269957", "U-1234 5"),
        new("entry.1838608920", ""),
    };

    [Fact]
    public async Task A_relative_address_posts_to_the_service_with_the_fields_encoded_in_order()
    {
        using var server = new FormServer();
        var service = new ServiceAddress();
        using var post = new HttpFormPost(service, TimeSpan.FromSeconds(5));
        var pending = post.Post("form", Fields);
        // The service's address becomes known after the post was asked for.
        service.Set(new Uri($"http://127.0.0.1:{server.Port}"));
        var result = await pending;

        Assert.True(result.Success, result.Error);
        var (line, type, body) = Assert.Single(server.Received);
        Assert.Equal("POST /form HTTP/1.1", line);
        Assert.StartsWith("application/x-www-form-urlencoded", type);
        Assert.Equal("emailAddress=jo%2B1%40example.org&entry.785109500=q8%2F%2Bx%3D%3D&entry.1417047358=Perfect+Money&entry.1143269957=U-1234+5&entry.1838608920=", body);
    }

    [Fact]
    public async Task A_refusal_and_an_unreachable_form_are_results_not_exceptions()
    {
        using var refusing = new FormServer(400);
        using var post = new HttpFormPost(timeout: TimeSpan.FromSeconds(5));
        var refused = await post.Post($"http://127.0.0.1:{refusing.Port}/form", Fields);
        Assert.Equal((false, false, 400), (refused.Success, refused.NetworkError, refused.StatusCode));

        var gone = await post.Post(ProbeServer.RefusedUrl(), Fields);
        Assert.Equal((false, true), (gone.Success, gone.NetworkError));

        // This client was given no service address, so the relative form has nothing to resolve
        // against; that counts as a network error, not a refusal.
        var nowhere = await post.Post("form", Fields);
        Assert.True(nowhere.NetworkError);
        var wrong = await post.Post("ftp://127.0.0.1/form", Fields);
        Assert.True(wrong.NetworkError);
    }

    [Fact]
    public async Task The_players_session_goes_with_the_post_and_the_look_up_and_the_look_up_reads_the_services_answer()
    {
        // The client holds a delegate over this variable, so assigning it later changes what the
        // same client sends.
        string? session = null;
        using var found = new FormServer(200, "{\"id\":12,\"status\":\"rejected\",\"reason\":\"ads do not match\"}");
        var service = new ServiceAddress(new Uri($"http://127.0.0.1:{found.Port}"));
        using var post = new HttpFormPost(service, TimeSpan.FromSeconds(5), session: () => session);

        // Before the sign-in there is no session to ask with.
        Assert.Null((await post.Lookup("form", 3)).Stored);
        Assert.Empty(found.Received);

        session = "tok-123";
        Assert.True((await post.Post("form", Fields)).Success);
        Assert.Equal(PayoutLookup.Found("rejected", "ads do not match"), await post.Lookup("form", 3));
        Assert.Equal(new[] { "POST /form HTTP/1.1", "GET /form/requests/3 HTTP/1.1" }, found.Received.Select(r => r.RequestLine));
        Assert.All(found.Authorization, a => Assert.Equal("Bearer tok-123", a));

        using var missing = new FormServer(404);
        // A 404 yields Missing, while the 401 and the refused connection below leave Stored null,
        // which keeps "no such request" apart from "could not find out".
        Assert.Equal(PayoutLookup.Missing(), await post.Lookup($"http://127.0.0.1:{missing.Port}/form", 3));
        using var refusing = new FormServer(401);
        Assert.Null((await post.Lookup($"http://127.0.0.1:{refusing.Port}/form", 3)).Stored);
        Assert.Null((await post.Lookup(ProbeServer.RefusedUrl(), 3)).Stored);
    }
}
