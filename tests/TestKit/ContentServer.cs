using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using GameServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace TestKit;

/// <summary>
/// The real game server serving a content build on 127.0.0.1 with an ephemeral port, with switches to make it
/// fail: set <see cref="Fault"/> (for paths starting with <see cref="FaultPath"/>, for <see cref="FaultCount"/>
/// requests). Every request under "/content" is recorded in <see cref="Requests"/>.
/// </summary>
public sealed class ContentServer : IDisposable
{
    readonly GameServerHost m_Host;
    readonly string m_Folder;
    readonly TempFolder m_Data = new("gravelorn-server-data");
    int m_FaultsLeft;
    int m_Open, m_MostOpen;

    ContentServer(string folder, string? appInfoFolder, Action<string>? log)
    {
        m_Folder = Path.GetFullPath(folder);
        var options = new GameServerOptions
        {
            Port = 0,
            ContentFolder = m_Folder,
            AppInfoFolder = appInfoFolder ?? Path.Combine(m_Folder, "..", "AppInfo"),
            Log = line => { LogLines.Enqueue(line); log?.Invoke(line); },
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Debug,
            DataFolder = m_Data.Path,
            BeforeContent = app => app.Use(Intercept),
        };
        // Off the caller's context: a test's main thread has the engine's context, which only its frames pump.
        m_Host = Task.Run(() => GameServerHost.StartAsync(options)).GetAwaiter().GetResult();
    }

    /// <summary>Starts serving <paramref name="buildFolder"/>.</summary>
    public static ContentServer Start(string buildFolder, string? appInfoFolder = null, Action<string>? log = null) => new(buildFolder, appInfoFolder, log);

    /// <summary>The game server's base URL.</summary>
    public string BaseUrl => m_Host.BaseUrl;

    /// <summary>The content build's URL: the content system's remote URL.</summary>
    public string Url => m_Host.ContentUrl;

    public GameServerHost Host => m_Host;

    /// <summary>The fault in force, or null for a well-behaved server.</summary>
    public ServerFault? Fault { get; set; }

    /// <summary>The fault applies to content paths starting with this ("bundles/", "catalog.json"); null for all.</summary>
    public string? FaultPath { get; set; }

    /// <summary>How many matching requests the fault applies to; then the server behaves. Negative: all.</summary>
    public int FaultCount { get => m_FaultsLeft; set => m_FaultsLeft = value; }

    /// <summary>Content requests seen: the path under "/content" and the Range header (or null).</summary>
    public ConcurrentQueue<(string Path, string? Range)> Requests { get; } = new();

    /// <summary>How long the server waits before it answers each content request (a far-away host).</summary>
    public TimeSpan ResponseDelay { get; set; }

    /// <summary>The most content requests that were being answered at one time.</summary>
    public int MostOpenRequests => Volatile.Read(ref m_MostOpen);

    /// <summary>The server's log lines.</summary>
    public ConcurrentQueue<string> LogLines { get; } = new();

    /// <summary>Sets a fault for the next <paramref name="count"/> requests under <paramref name="path"/>.</summary>
    public void FailNext(ServerFault fault, string? path = null, int count = -1)
    {
        Fault = fault;
        FaultPath = path;
        FaultCount = count;
    }

    async Task Intercept(HttpContext context, RequestDelegate next)
    {
        var path = context.Request.Path.Value ?? "";
        if (!path.StartsWith(GameServerHost.ContentPath + "/", StringComparison.Ordinal)) { await next(context); return; }
        var relative = path[(GameServerHost.ContentPath.Length + 1)..];
        Requests.Enqueue((relative, context.Request.Headers.Range.Count > 0 ? context.Request.Headers.Range.ToString() : null));
        int open = Interlocked.Increment(ref m_Open);
        for (int most = m_MostOpen; open > most && Interlocked.CompareExchange(ref m_MostOpen, open, most) != most; most = m_MostOpen) { }
        try
        {
            if (ResponseDelay > TimeSpan.Zero) await Task.Delay(ResponseDelay, context.RequestAborted);
            await Answer(context, next, relative);
        }
        finally { Interlocked.Decrement(ref m_Open); }
    }

    async Task Answer(HttpContext context, RequestDelegate next, string relative)
    {
        var fault = Fault;
        if (fault is null || (FaultPath is { } fp && !relative.StartsWith(fp, StringComparison.Ordinal)) || !TakeFault())
        {
            await next(context);
            return;
        }
        var file = Path.GetFullPath(Path.Combine(m_Folder, relative));
        if (!file.StartsWith(m_Folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file))
        {
            await next(context);
            return;
        }
        var bytes = await File.ReadAllBytesAsync(file);
        var response = context.Response;
        var abort = context.RequestAborted;
        switch (fault)
        {
            case ServerFault.Status s:
                response.StatusCode = s.Code;
                await response.WriteAsync($"fault: status {s.Code}");
                break;
            case ServerFault.Stall st:
                response.ContentLength = bytes.Length;
                await response.Body.WriteAsync(bytes.AsMemory(0, (int)Math.Min(st.AfterBytes, bytes.Length)));
                await response.Body.FlushAsync();
                try { await Task.Delay(Timeout.Infinite, abort); } catch (OperationCanceledException) { }
                break;
            case ServerFault.CutShort c:
                response.ContentLength = bytes.Length;
                await response.Body.WriteAsync(bytes.AsMemory(0, (int)Math.Min(c.AfterBytes, bytes.Length)));
                await response.Body.FlushAsync();
                context.Abort();
                break;
            case ServerFault.WrongBytes:
                var wrong = (byte[])bytes.Clone();
                for (int i = 0; i < wrong.Length; i += 97) wrong[i] ^= 0x5A;
                response.ContentLength = wrong.Length;
                await response.Body.WriteAsync(wrong);
                break;
            case ServerFault.Bytes other:
                if (!other.Chunked) response.ContentLength = other.Body.Length;
                await response.Body.WriteAsync(other.Body);
                break;
            case ServerFault.Slow slow:
                response.ContentLength = bytes.Length;
                for (int at = 0; at < bytes.Length; at += slow.ChunkBytes)
                {
                    await response.Body.WriteAsync(bytes.AsMemory(at, Math.Min(slow.ChunkBytes, bytes.Length - at)), abort);
                    await response.Body.FlushAsync(abort);
                    await Task.Delay(slow.DelayMs, abort);
                }
                break;
        }
    }

    bool TakeFault()
    {
        while (true)
        {
            int left = Volatile.Read(ref m_FaultsLeft);
            if (left < 0) return true;
            if (left == 0) return false;
            if (Interlocked.CompareExchange(ref m_FaultsLeft, left - 1, left) == left) return true;
        }
    }

    /// <summary>A URL on 127.0.0.1 where nothing listens: a server that is down.</summary>
    public static string DeadUrl()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        return $"http://127.0.0.1:{port}/content";
    }

    public void Dispose()
    {
        Task.Run(async () => await m_Host.DisposeAsync()).GetAwaiter().GetResult();
        m_Data.Dispose();
    }
}
