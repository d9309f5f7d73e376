using QuarryHall.Engine;

namespace QuarryHall.Game.Online;

/// <summary>Hands the outcome of a service call to the main thread, where game state may be touched.</summary>
internal static class MainThread
{
    /// <summary>
    /// Runs <paramref name="then"/> on the main thread, through the runtime's queue, once the task
    /// ends; a task that faults becomes <paramref name="onFault"/>'s result, so game code never sees
    /// an exception. Nothing runs when the owner is gone by then.
    /// </summary>
    public static void Then<T>(Component owner, Func<Task<T>> start, Func<string, T> onFault, Action<T> then)
    {
        var rt = owner.Runtime;
        Task<T> task;
        try { task = start(); }
        catch (Exception e) { task = Task.FromException<T>(e); }
        task.ContinueWith(t =>
        {
            var result = t.IsCompletedSuccessfully ? t.Result : onFault(t.Exception?.GetBaseException().Message ?? "cancelled");
            rt.Post(() =>
            {
                if (!owner.IsDestroyed) then(result);
            });
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }
}
