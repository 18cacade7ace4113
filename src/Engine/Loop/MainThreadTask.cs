namespace Engine.Loop;

/// <summary>
/// Starts asynchronous tasks whose awaits resume on the main thread. An error that ends such a task is written
/// to the engine's log, since nobody waits for it.
/// </summary>
public static class MainThreadTask
{
    /// <summary>Runs <paramref name="routine"/> now, up to its first await that is not done; the rest follows on the main thread.</summary>
    public static Task Run(Func<Task> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        Task task;
        try { task = routine(); }
        catch (Exception e) { EngineLog.Exception(e); return Task.FromException(e); }
        if (task.IsCompleted) { Report(task); return task; }
        task.ContinueWith(static t => Report(t), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return task;
    }

    static void Report(Task t)
    {
        if (!t.IsFaulted) return;
        var e = t.Exception!.InnerExceptions.Count == 1 ? t.Exception.InnerException! : t.Exception;
        if (MainThread.IsMainThread) EngineLog.Exception(e);
        else MainThread.Post(() => EngineLog.Exception(e));
    }
}
