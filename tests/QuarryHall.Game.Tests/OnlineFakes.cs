using System.Collections.Concurrent;
using QuarryHall.Engine;
using QuarryHall.Game.Platform;
using QuarryHall.Game.Scenes;

namespace QuarryHall.Game.Tests;

/// <summary>A remote configuration whose values the test sets; each fetch completes at once with them.</summary>
public sealed class FakeRemoteConfig : IRemoteConfig
{
    public readonly Dictionary<string, string> Texts = new();
    public readonly Dictionary<string, int> Ints = new();
    public bool Fails;
    public int Fetches;

    public event Action<RemoteConfigFetch>? FetchCompleted;

    public int Listeners => FetchCompleted?.GetInvocationList().Length ?? 0;

    public void FetchAsync(UserAtrib user, AppStrib app)
    {
        Fetches++;
        FetchCompleted?.Invoke(Fails ? new RemoteConfigFetch(false, "refused") : new RemoteConfigFetch(true, ""));
    }

    public string GetString(string key, string defaultValue) => Texts.TryGetValue(key, out var v) ? v : defaultValue;

    public int GetInt(string key, int defaultValue) => Ints.TryGetValue(key, out var v) ? v : defaultValue;
}

/// <summary>One set-value as the database received it.</summary>
public readonly record struct CloudWrite(string Path, object Value);

/// <summary>A cloud backend in memory: sign-ins hand out the ids queued by the test; writes are recorded in order.</summary>
public sealed class FakeCloud : ICloudBackend, ICloudAuth, ICloudDatabase
{
    public readonly ConcurrentQueue<CloudWrite> Writes = new();
    public readonly Queue<string> Ids = new();
    public DependencyStatus Status = new(0, "Available");
    public CloudResult DeleteOutcome = CloudResult.Ok;
    public TaskCompletionSource<SignInResult>? HeldSignIn;
    public int Deletes;

    public Task<DependencyStatus> CheckDependencies() => Task.Run(() => Status);
    public ICloudAuth DefaultAuth => this;
    public ICloudDatabase DefaultDatabase => this;

    public Task<SignInResult> SignInAnonymously() =>
        HeldSignIn?.Task ?? Task.Run(() => SignInResult.Ok(new CloudUser(Ids.Dequeue(), "")));

    public Task<CloudResult> DeleteUser(CloudUser user)
    {
        Deletes++;
        return Task.Run(() => DeleteOutcome);
    }

    public Task SetValue(string path, string value) { Writes.Enqueue(new CloudWrite(path, value)); return Task.CompletedTask; }
    public Task SetValue(string path, int value) { Writes.Enqueue(new CloudWrite(path, value)); return Task.CompletedTask; }

    public CloudWrite[] Take()
    {
        var list = new List<CloudWrite>();
        while (Writes.TryDequeue(out var w)) list.Add(w);
        return list.ToArray();
    }
}

/// <summary>The system calls of a device: each answers with its text, or fails when set to null.</summary>
public sealed class FakeDevice(string? deviceId, string? secureId, string? addressLine) : IDeviceBridge
{
    public int SecureCalls;
    public string? ReadPath;

    public bool TryGetDeviceId(out string? id) { id = deviceId; return deviceId != null; }
    public bool TryGetSecureAndroidId(out string? id) { SecureCalls++; id = secureId; return secureId != null; }

    public bool TryReadFirstLine(string path, out string line)
    {
        ReadPath = path;
        line = addressLine ?? "";
        return addressLine != null;
    }
}

/// <summary>A geolocation service that answers with the body the test sets, or with no answer.</summary>
public sealed class FakeGeo : IGeolocation
{
    public string? Body;
    public Task<HttpGetResult> Lookup() =>
        Task.Run(() => Body == null ? HttpGetResult.Unreachable("refused") : HttpGetResult.Ok(200, Body));
}

/// <summary>A boot without the connection check, so the online services start at once; run until the test has what it needs.</summary>
public sealed class OnlineGame
{
    public OnlineGame(MemoryPrefStore? prefs = null, FakeRemoteConfig? config = null, FakeCloud? cloud = null,
        IDeviceBridge? device = null, FakeGeo? geo = null, DateTime? now = null, Action<Runtime>? before = null)
    {
        System.Globalization.CultureInfo.CurrentCulture = PinnedCulture.Culture;
        Prefs = prefs ?? new MemoryPrefStore();
        Config = config ?? new FakeRemoteConfig();
        Cloud = cloud ?? new FakeCloud();
        Geo = geo ?? new FakeGeo();
        Runtime = GameWorld.Create(new GameServices
        {
            Prefs = Prefs,
            Clock = new ManualClock(now ?? new DateTime(2026, 12, 24, 6, 5, 9, DateTimeKind.Utc)),
            Content = TestGame.Content,
            RemoteConfig = Config,
            Cloud = Cloud,
            Geolocation = Geo,
            Device = device ?? new FakeDevice(null, null, null),
            Settings = new GameSettings { NormalMode = false, PackageId = "com.quarryhall.game" },
        }, 11);
        Application.version = "1.0.7";
        before?.Invoke(Runtime);
        Host = new HeadlessHost(Runtime);
        // A geolocation with no answer set refuses, and the game says so.
        if (Geo.Body == null) QuarryHall.Testing.LoggedErrors.Expect("IP - no geolocation answer: refused");
        GameWorld.Start(Runtime);
    }

    public MemoryPrefStore Prefs { get; }
    public FakeRemoteConfig Config { get; }
    public FakeCloud Cloud { get; }
    public FakeGeo Geo { get; }
    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public IReadOnlyList<string> Log => Runtime.Log.Texts;

    /// <summary>Runs frames until the condition holds; service completions arrive from worker threads.</summary>
    public void RunUntil(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Still waiting for " + what);
            Host.RunFrames(1);
            Thread.Yield();
        }
    }
}
