using Engine;

namespace Game.Core.Assets;

/// <summary>Blocking wait on an engine asynchronous operation.</summary>
public static class AsyncOperationExtensions
{
    /// <summary>
    /// Returns once <paramref name="operation"/> is done (at once when it is absent). Polls on the calling thread without
    /// yielding to the frame loop; on the main thread it keeps the main thread's queue going so the operation can finish.
    /// </summary>
    public static void WaitForCompletion(this AsyncOperation? operation)
    {
        if (operation is null) return;
        while (!operation.IsDone) Poll();
    }

    internal static void Poll()
    {
        if (MainThread.IsMainThread) MainThread.Pump();
        else Thread.SpinWait(32);
    }
}
