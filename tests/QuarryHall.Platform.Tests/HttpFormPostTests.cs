/*
 * Checks over real loopback connections how HttpFormPost encodes a form and how it reports a
 * failed post. FormServer notes each request before replying, so a test that has awaited its post
 * can read Received at once. The first test posts to a relative address resolved through a
 * ServiceAddress; the second expects failures to come back in the result's flags.
 */
using System.Text;
using QuarryHall.Platform.Http;
using QuarryHall.Platform.Service;
using QuarryHall.Testing;

namespace QuarryHall.Platform.Tests;

/// <summary>A form endpoint on 127.0.0.1 that keeps each request's line, type and body and answers with a set status.</summary>
internal sealed class FormServer : IDisposable
{
    private readonly LoopbackServer server;

    public FormServer(int status = 200)
    {
        Status = status;
        server = new LoopbackServer(Take);
    }

    public int Status { get; }
    public int Port => server.Port;
    public readonly List<(string RequestLine, string ContentType, string Body)> Received = new();

    private async Task Take(LoopbackRequest request, LoopbackReply reply)
    {
        // Requests are handled apart from the test's own flow, so the list is filled under a lock,
        // and before the reply goes out.
        lock (Received) Received.Add((request.RequestLine, request.Header("Content-Type"), Encoding.ASCII.GetString(request.Body)));
        await reply.Send(Status, contentType: null);
    }

    public void Dispose() => server.Dispose();
}

public class HttpFormPostTests
{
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
        // Not awaited yet: the service has no address, so awaiting here would keep Set from
        // running while the post waits.
        var pending = post.Post("form", Fields);
        // The service's address becomes known after the post was asked for.
        service.Set(new Uri($"http://127.0.0.1:{server.Port}"));
        var result = await pending;

        Assert.True(result.Success, result.Error);
        var (line, type, body) = Assert.Single(server.Received);
        Assert.Equal("POST /form HTTP/1.1", line);
        Assert.StartsWith("application/x-www-form-urlencoded", type);
        // A space becomes "+" and a real plus "%2B", so the two stay distinct; the empty last
        // field keeps its name and "=".
        Assert.Equal("emailAddress=jo%2B1%40example.org&entry.785109500=q8%2F%2Bx%3D%3D&entry.1417047358=Perfect+Money&entry.1143269957=U-1234+5&entry.1838608920=", body);
    }

    [Fact]
    public async Task A_refusal_and_an_unreachable_form_are_results_not_exceptions()
    {
        using var refusing = new FormServer(400);
        using var post = new HttpFormPost(timeout: TimeSpan.FromSeconds(5));
        var refused = await post.Post($"http://127.0.0.1:{refusing.Port}/form", Fields);
        // A 400 is still an answer, so the status is kept and NetworkError stays false.
        Assert.Equal((false, false, 400), (refused.Success, refused.NetworkError, refused.StatusCode));

        var gone = await post.Post(ProbeServer.RefusedUrl(), Fields);
        Assert.Equal((false, true), (gone.Success, gone.NetworkError));

        // No ServiceAddress was given here, so a relative address has nothing to resolve against.
        var nowhere = await post.Post("form", Fields);
        Assert.True(nowhere.NetworkError);
        var wrong = await post.Post("ftp://127.0.0.1/form", Fields);
        Assert.True(wrong.NetworkError);
    }
}
