namespace Engine.ContentDelivery;

/// <summary>
/// How a content operation runs: its work on the thread pool, its finisher on the main thread, and faults turned
/// into a failed handle with a message that says what failed.
/// </summary>
internal static class ContentOperation
{
    /// <summary>A failure that still has a result to give (a list load that keeps what it loaded).</summary>
    internal sealed class FailedWithResult(Exception error, object? result) : Exception(error.Message, error)
    {
        public Exception Error { get; } = error;
        public object? Result { get; } = result;
    }

    /// <summary>Runs <paramref name="work"/> on the thread pool; its finisher makes the result on the main thread.</summary>
    public static ContentHandle<T> Start<T>(ContentSystem system, string what, bool autoRelease, Func<ContentHandle<T>, CancellationToken, Task<Func<T>>> work)
    {
        var h = new ContentHandle<T>(system, what, autoRelease);
        var token = system.Life;
        MainThread.Expect();
        _ = Task.Run(async () =>
        {
            Func<T>? finish = null;
            Exception? error = null;
            try { finish = await work(h, token).ConfigureAwait(false); }
            catch (OperationCanceledException) when (token.IsCancellationRequested) { error = new ContentException($"{what} was cancelled: the content system was reset"); }
            catch (Exception e) { error = Wrap(what, e); }
            MainThread.PostExpected(() => Complete(system, h, what, finish, error));
        });
        return h;
    }

    static void Complete<T>(ContentSystem system, ContentHandle<T> h, string what, Func<T>? finish, Exception? error)
    {
        if (error is not null) { h.Finish(ContentStatus.Failed, null, error); return; }
        T result;
        try { result = finish!(); }
        catch (FailedWithResult f) { h.Finish(ContentStatus.Failed, f.Result, f.Error); return; }
        catch (Exception e)
        {
            system.Loaded.Drop(h);
            h.Finish(ContentStatus.Failed, null, Wrap(what, e));
            return;
        }
        h.Finish(ContentStatus.Succeeded, result, null);
    }

    public static Exception Wrap(string what, Exception e) => e switch
    {
        InvalidKeyException => e,
        _ when e.Message.StartsWith(what, StringComparison.Ordinal) => e,
        _ => new ContentException($"{what} failed: {e.Message}", e),
    };
}
