namespace Engine.ContentDelivery;

/// <summary>Runs a download's bundle fetches side by side, a bounded number at once.</summary>
internal static class BundleFetcher
{
    /// <summary>
    /// Runs <paramref name="fetch"/> for indexes 0 to <paramref name="count"/> − 1, at most <paramref name="width"/>
    /// at once and started in index order, and returns the results by index. The first failure cancels the rest
    /// (their partial files stay for a resume) and is the one thrown.
    /// </summary>
    public static async Task<T[]> RunAsync<T>(int count, int width, Func<int, CancellationToken, Task<T>> fetch, CancellationToken cancel)
    {
        var results = new T[count];
        if (count == 0) return results;
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        Exception? first = null;
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, width), CancellationToken = stop.Token };
        try
        {
            await Parallel.ForEachAsync(Enumerable.Range(0, count), options, async (i, ct) =>
            {
                try { results[i] = await fetch(i, ct).ConfigureAwait(false); }
                catch (Exception e) when (e is not OperationCanceledException || !stop.IsCancellationRequested)
                {
                    Interlocked.CompareExchange(ref first, e, null);
                    stop.Cancel();
                    throw;
                }
            }).ConfigureAwait(false);
        }
        catch (Exception) when (first is not null && !cancel.IsCancellationRequested)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(first);
        }
        return results;
    }
}
