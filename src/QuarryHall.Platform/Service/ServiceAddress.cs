namespace QuarryHall.Platform.Service;

/// <summary>
/// Where the game service answers. The embedded service binds a free port after the window is up,
/// so clients are made before the address is known and wait on <see cref="Ready"/> before a call.
/// </summary>
public sealed class ServiceAddress
{
    private readonly TaskCompletionSource<Uri> ready = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public ServiceAddress() { }

    /// <summary>An address known from the start (a remote service, or a test's server).</summary>
    public ServiceAddress(Uri known) => Set(known);

    /// <summary>The base address, or null while the service is still starting.</summary>
    public Uri? BaseAddress => ready.Task.IsCompletedSuccessfully ? ready.Task.Result : null;

    /// <summary>Completes once the address is known; faults if the service could not start.</summary>
    public Task<Uri> Ready => ready.Task;

    public void Set(Uri baseAddress)
    {
        var text = baseAddress.ToString();
        ready.TrySetResult(text.EndsWith('/') ? baseAddress : new Uri(text + "/"));
    }

    public void Fail(Exception why) => ready.TrySetException(why);

    /// <summary>An absolute address of an endpoint, e.g. Resolve("cloud/signin"); null while starting.</summary>
    public Uri? Resolve(string relative) => BaseAddress is { } b ? new Uri(b, relative.TrimStart('/')) : null;
}
