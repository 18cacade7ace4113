namespace Engine.Hosting;

/// <summary>Runs the cold paths of the engine's services once, on a thread of its own, while the program has time to spare.</summary>
/// <remarks>
/// During the launch screen's first second: reading and writing content catalogs and the cache state, checking a
/// signature, hashing, the HTTP stack, the network interfaces, reading code modules, the terminal. The first real use
/// on the main thread then finds that code loaded and ready instead of paying for it in a frame the player waits on.
/// Each step works on data of its own, in memory: it reads no setting, writes no file, logs nothing and keeps no
/// state of a run. A step that fails is skipped; the real use reports its faults as before.
/// </remarks>
public static class WarmUp
{
    /// <summary>
    /// Starts the warm-up on a background thread and returns at once; <paramref name="more"/> run after the
    /// engine's own steps (a program's own cold paths). The task completes when every step has run, with the
    /// faults of the steps that failed (for a developer's eyes; the program goes on without them).
    /// </summary>
    public static Task<IReadOnlyList<Exception>> StartInBackground(params Action[] more) => StartInBackground(null, more);

    /// <summary>As <see cref="StartInBackground(Action[])"/>; <paramref name="ran"/> hears the type of each step that ran without a fault.</summary>
    internal static Task<IReadOnlyList<Exception>> StartInBackground(Action<string>? ran, params Action[] more)
    {
        ArgumentNullException.ThrowIfNull(more);
        var done = new TaskCompletionSource<IReadOnlyList<Exception>>(TaskCreationOptions.RunContinuationsAsynchronously);
        Action[] steps = [ContentSystem.WarmUp, WebRequest.WarmUp, Application.WarmUp, HotCodeRuntime.WarmUp, EngineLog.WarmUp, .. more];
        var thread = new Thread(() =>
        {
            var faults = new List<Exception>();
            foreach (var step in steps)
            {
                try
                {
                    step();
                    ran?.Invoke(step.Method.DeclaringType?.Name ?? step.Method.Name);
                }
                catch (Exception e) { faults.Add(e); }
            }
            done.SetResult(faults);
        })
        { IsBackground = true, Name = "Engine warm-up" };
        thread.Start();
        return done.Task;
    }
}
