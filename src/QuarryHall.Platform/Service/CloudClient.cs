using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Threading.Channels;
using QuarryHall.Engine;
using QuarryHall.Game.Platform;

namespace QuarryHall.Platform.Service;

/// <summary>
/// The cloud backend over the game service: the dependency check, anonymous accounts and the
/// realtime database of the signed-in user. The session (user id and bearer token) is kept in a
/// file beside the profile that only the player can read, so the next run signs in as the same
/// user; the token never reaches a log. Writes go out one at a time in the order they were made,
/// so a value written twice in a row ends as the later one.
/// </summary>
public sealed class CloudClient : ICloudBackend, ICloudAuth, ICloudDatabase, IDisposable
{
    /// <summary>Writes waiting to go out; a save is 17, so this holds many saves of a service that hangs.</summary>
    public const int MaxQueuedWrites = 1024;

    private sealed record Session(string UserId, string Token);

    private sealed record Write(string Path, byte[] Body, TaskCompletionSource Done);

    private readonly ServiceCall call;
    private readonly string? sessionFile;
    private readonly GameLog? log;
    private readonly Channel<Write> writes;
    private readonly CancellationTokenSource stop = new();
    private readonly Task writer;
    private volatile Session? session;
    private long droppedWrites;

    public CloudClient(ServiceAddress address, string? sessionFile, GameLog? log = null, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        call = new ServiceCall(address, timeout, handler);
        this.sessionFile = sessionFile;
        this.log = log;
        writes = Channel.CreateBounded<Write>(new BoundedChannelOptions(MaxQueuedWrites) { FullMode = BoundedChannelFullMode.DropWrite, SingleReader = true },
            dropped =>
            {
                // One line when writes start to be dropped, one when they go out again: a slow
                // service would otherwise fill the log with a line for every value of every save.
                if (dropped.Path.Length > 0 && Interlocked.Increment(ref droppedWrites) == 1)
                    log?.Error("Cloud: too many writes waiting; " + dropped.Path + " and the writes after it are dropped until the service keeps up");
                dropped.Done.TrySetResult();
            });
        writer = Task.Run(WriteAll);
    }

    public ICloudAuth DefaultAuth => this;
    public ICloudDatabase DefaultDatabase => this;

    /// <summary>The signed-in user's id, or null.</summary>
    public string? UserId => session?.UserId;

    /// <summary>The signed-in session's token, for the service's other routes that act for the player (the payout form); null before the sign-in.</summary>
    public string? SessionToken => session?.Token;

    // ---- dependency check -----------------------------------------------------------------

    public async Task<DependencyStatus> CheckDependencies()
    {
        var reply = await call.Send(HttpMethod.Get, "cloud/status").ConfigureAwait(false);
        if (!reply.Ok) return new DependencyStatus(DependencyStatus.UnavailableOther, "UnavailableOther (" + reply.Problem + ")");
        try
        {
            using var doc = JsonDocument.Parse(reply.Body);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("status", out var s)
                && s.ValueKind == JsonValueKind.Number && s.TryGetInt32(out var code))
            {
                var name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : code.ToString(System.Globalization.CultureInfo.InvariantCulture);
                return new DependencyStatus(code, name);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { } // not JSON, or a string of half characters
        return new DependencyStatus(DependencyStatus.UnavailableOther, "UnavailableOther (the status answer cannot be read)");
    }

    // ---- accounts -------------------------------------------------------------------------

    public async Task<SignInResult> SignInAnonymously()
    {
        var kept = LoadSession();
        if (kept != null)
        {
            // The kept session stands while the service still knows its token.
            var check = await call.Send(HttpMethod.Get, UserRecordPath(kept.UserId), token: kept.Token).ConfigureAwait(false);
            if (check.Ok)
            {
                session = kept;
                return SignInResult.Ok(new CloudUser(kept.UserId, ""));
            }
            if (!check.Answered || check.Status >= 500 || check.Status == 429) return SignInResult.Failed(check.Problem);
            log?.Info($"Cloud: the kept session of {kept.UserId} is no longer valid ({check.Problem}); signing in anew");
            ForgetSession();
        }

        var reply = await call.Send(HttpMethod.Post, "cloud/signin", new StringContent("", Encoding.UTF8)).ConfigureAwait(false);
        if (!reply.Ok) return SignInResult.Failed(reply.Problem);
        string? id = null, token = null;
        try
        {
            using var doc = JsonDocument.Parse(reply.Body);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object)
            {
                if (root.TryGetProperty("userId", out var u) && u.ValueKind == JsonValueKind.String) id = u.GetString();
                if (root.TryGetProperty("token", out var t) && t.ValueKind == JsonValueKind.String) token = t.GetString();
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { } // not JSON, or a string of half characters
        if (!ValidId(id) || string.IsNullOrEmpty(token)) return SignInResult.Failed("the sign-in answer holds no usable user id and token");
        var fresh = new Session(id!, token);
        session = fresh;
        SaveSession(fresh);
        return SignInResult.Ok(new CloudUser(fresh.UserId, ""));
    }

    public async Task<CloudResult> DeleteUser(CloudUser user)
    {
        var s = session;
        if (s == null || s.UserId != user.UserId) return CloudResult.Failed("that user is not signed in here");
        var reply = await call.Send(HttpMethod.Delete, "cloud/users/" + Uri.EscapeDataString(s.UserId), token: s.Token).ConfigureAwait(false);
        if (!reply.Ok) return CloudResult.Failed(reply.Problem);
        session = null;
        ForgetSession();
        return CloudResult.Ok;
    }

    /// <summary>The user's whole record as the service holds it (a JSON object), or null with the reason.</summary>
    public async Task<(string? Json, string Error)> ReadRecord()
    {
        var s = session;
        if (s == null) return (null, "nobody is signed in");
        var reply = await call.Send(HttpMethod.Get, UserRecordPath(s.UserId), token: s.Token).ConfigureAwait(false);
        return reply.Ok ? (reply.Body, "") : (null, reply.Problem);
    }

    private static string UserRecordPath(string id) => "cloud/db/users/" + Uri.EscapeDataString(id);

    // Ids go into paths; anything beyond plain characters is refused rather than escaped into a surprise.
    private static bool ValidId(string? id) =>
        !string.IsNullOrEmpty(id) && id.Length <= 128 && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    // ---- database -------------------------------------------------------------------------

    public Task SetValue(string path, string value) => Enqueue(path, JsonSerializer.SerializeToUtf8Bytes(value, CloudValueJson.Default.String));

    public Task SetValue(string path, int value) => Enqueue(path, JsonSerializer.SerializeToUtf8Bytes(value, CloudValueJson.Default.Int32));

    /// <summary>Completes once every write made so far has gone out (or failed), or the time is up.</summary>
    public Task Flush(TimeSpan timeout)
    {
        var marker = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!writes.Writer.TryWrite(new Write("", Array.Empty<byte>(), marker))) return Task.CompletedTask;
        return marker.Task.WaitAsync(timeout).ContinueWith(_ => { }, TaskScheduler.Default);
    }

    private Task Enqueue(string path, byte[] body)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!writes.Writer.TryWrite(new Write(path, body, done))) done.TrySetResult();
        return done.Task;
    }

    private async Task WriteAll()
    {
        try
        {
            await foreach (var w in writes.Reader.ReadAllAsync(stop.Token).ConfigureAwait(false))
            {
                if (w.Path.Length > 0) await Put(w).ConfigureAwait(false);
                w.Done.TrySetResult();
            }
        }
        catch (OperationCanceledException) { }
    }

    private async Task Put(Write w)
    {
        var s = session;
        var relative = s == null ? null : DatabasePath(s.UserId, w.Path);
        if (relative == null)
        {
            log?.Error("Cloud: " + w.Path + " is not under the signed-in user's record; not written");
            return;
        }
        using var content = new ByteArrayContent(w.Body);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        var reply = await call.Send(HttpMethod.Put, relative, content, s!.Token).ConfigureAwait(false);
        if (!reply.Ok) log?.Error("Cloud: writing " + w.Path + " failed: " + reply.Problem);
        else if (Interlocked.Exchange(ref droppedWrites, 0) is var lost and > 0)
            log?.Info($"Cloud: writes go out again; {lost} were dropped meanwhile");
    }

    /// <summary>"users/ID/Time/TimePlayed" as the service's address of it, or null when the path is not the user's own.</summary>
    internal static string? DatabasePath(string userId, string path)
    {
        var prefix = "users/" + userId + "/";
        if (!path.StartsWith(prefix, StringComparison.Ordinal)) return null;
        var segments = path[prefix.Length..].Split('/');
        if (segments.Any(p => p.Length == 0 || p == "." || p == "..")) return null;
        return "cloud/db/users/" + Uri.EscapeDataString(userId) + "/" + string.Join('/', segments.Select(Uri.EscapeDataString));
    }

    // ---- the kept session -----------------------------------------------------------------

    private Session? LoadSession()
    {
        if (session != null) return session;
        if (sessionFile == null || !File.Exists(sessionFile)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(sessionFile));
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("userId", out var u) && u.ValueKind == JsonValueKind.String && ValidId(u.GetString())
                && root.TryGetProperty("token", out var t) && t.ValueKind == JsonValueKind.String && t.GetString()!.Length > 0)
                return new Session(u.GetString()!, t.GetString()!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException) { }
        log?.Error($"Cloud: the kept session in '{sessionFile}' cannot be read; signing in anew");
        return null;
    }

    private void SaveSession(Session s)
    {
        if (sessionFile == null) return;
        var temp = sessionFile + ".tmp";
        try
        {
            File.Delete(temp);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var f = new FileStream(temp, options))
            using (var w = new Utf8JsonWriter(f))
            {
                w.WriteStartObject();
                w.WriteString("userId", s.UserId);
                w.WriteString("token", s.Token);
                w.WriteEndObject();
            }
            File.Move(temp, sessionFile, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Error($"Cloud: the session cannot be kept in '{sessionFile}' ({e.Message}); the next run signs in as a new user");
        }
    }

    private void ForgetSession()
    {
        if (sessionFile == null) return;
        try { File.Delete(sessionFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Error($"Cloud: the old session in '{sessionFile}' cannot be removed: {e.Message}");
        }
    }

    public void Dispose()
    {
        // Writes already made go out if the service takes them within a moment.
        Flush(TimeSpan.FromSeconds(2)).Wait(TimeSpan.FromSeconds(3));
        writes.Writer.TryComplete();
        stop.Cancel();
        try { writer.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
        call.Dispose();
        stop.Dispose();
    }
}

/// <summary>The record's values, written by code generated at build time (the game ships ahead-of-time compiled).</summary>
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(int))]
internal sealed partial class CloudValueJson : JsonSerializerContext;
