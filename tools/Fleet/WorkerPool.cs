using LaunchKit;
using System.Diagnostics;
using System.Text.Json;
using System.Threading.Channels;

namespace Fleet;

/// <summary>
/// Worker processes of this tool (the "device-worker" command), each running devices one after another through the
/// content system; a job goes to the first worker free. A worker that ends fails the jobs it held and the run.
/// </summary>
sealed class WorkerPool : IAsyncDisposable
{
    readonly Channel<(DeviceJob Job, TaskCompletionSource<DeviceResult> Done)> m_Jobs = Channel.CreateUnbounded<(DeviceJob, TaskCompletionSource<DeviceResult>)>();
    readonly List<Process> m_Processes = [];
    readonly List<Task> m_Loops = [];
    int m_Live;

    public WorkerPool(int workers, IReadOnlyList<string> arguments)
    {
        for (var i = 0; i < workers; i++)
        {
            var psi = Self();
            psi.ArgumentList.Add("device-worker");
            foreach (var a in arguments) psi.ArgumentList.Add(a);
            psi.RedirectStandardInput = psi.RedirectStandardOutput = true;
            psi.RedirectStandardError = false;
            psi.UseShellExecute = false;
            var process = Process.Start(psi) ?? throw new InvalidOperationException("cannot start a fleet worker");
            m_Processes.Add(process);
            m_Live++;
            m_Loops.Add(Task.Run(() => LoopAsync(process)));
        }
    }

    /// <summary>This tool again: its own executable, or the host with its assembly.</summary>
    static ProcessStartInfo Self()
    {
        var path = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(path);
        if (Path.GetFileNameWithoutExtension(path) == "dotnet") psi.ArgumentList.Add(typeof(WorkerPool).Assembly.Location);
        return psi;
    }

    /// <summary>Runs <paramref name="job"/> on the first free worker.</summary>
    public Task<DeviceResult> RunAsync(DeviceJob job)
    {
        var done = new TaskCompletionSource<DeviceResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!m_Jobs.Writer.TryWrite((job, done))) done.SetException(new InvalidOperationException("the fleet's workers have stopped"));
        return done.Task;
    }

    async Task LoopAsync(Process process)
    {
        await foreach (var (job, done) in m_Jobs.Reader.ReadAllAsync())
        {
            try
            {
                await process.StandardInput.WriteLineAsync(JsonSerializer.Serialize(job, DeviceWorker.Json));
                await process.StandardInput.FlushAsync();
                string? line;
                do line = await process.StandardOutput.ReadLineAsync();
                while (line is not null && !line.StartsWith(DeviceWorker.Prefix, StringComparison.Ordinal));
                if (line is null) throw new InvalidOperationException($"a fleet worker ended (exit {(process.WaitForExit(5000) ? process.ExitCode : -1)}) with a device's start in hand");
                done.SetResult(JsonSerializer.Deserialize<DeviceResult>(line[DeviceWorker.Prefix.Length..], DeviceWorker.Json)!);
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or JsonException)
            {
                done.SetException(e);
                // The others take the queue; when this was the last one, nothing would: the jobs left fail.
                if (Interlocked.Decrement(ref m_Live) > 0) return;
                m_Jobs.Writer.TryComplete();
                while (m_Jobs.Reader.TryRead(out var left)) left.Done.SetException(new InvalidOperationException("every fleet worker has ended", e));
                return;
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        m_Jobs.Writer.TryComplete();
        foreach (var p in m_Processes)
        {
            try { p.StandardInput.Close(); }
            catch (IOException) { }
        }
        await Task.WhenAll(m_Loops);
        foreach (var p in m_Processes)
        {
            if (!p.WaitForExit(10_000)) p.Kill();
            p.Dispose();
        }
    }
}
