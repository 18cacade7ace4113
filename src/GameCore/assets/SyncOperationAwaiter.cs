using Engine;

namespace Game.Core.Assets;

/// <summary>Holds an engine asynchronous operation (or none) and waits for it on the calling thread.</summary>
public struct SyncOperationAwaiter
{
    /// <summary>The operation waited for; none counts as done.</summary>
    public AsyncOperation? operation;

    public SyncOperationAwaiter(AsyncOperation? operation) => this.operation = operation;

    /// <summary>True when there is no operation or it is done.</summary>
    public readonly bool IsCompleted => operation is null || operation.IsDone;

    /// <summary>Returns once the held operation is done or absent, reading the field anew on every pass.</summary>
    public void WaitForCompletion()
    {
        while (true)
        {
            var op = operation;
            if (op is null || op.IsDone) return;
            AsyncOperationExtensions.Poll();
        }
    }
}
