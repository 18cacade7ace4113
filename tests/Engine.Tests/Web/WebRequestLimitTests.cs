/*
 * Checks that a web request stops reading at its size cap and gives up at its deadline, whatever
 * the host sends. Each test starts a LoopbackHttpHost with a hand-written response head and a body
 * writer, then lets the inherited Wait step frames until the request is done. The outcome is read
 * from the request's Result, Error and Data.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Engine;
using WebRequest = Engine.Web.WebRequest;

namespace Engine.Tests.Web;

/// <summary>What a web request reads from a hostile host: never more than its cap, never longer than its deadline.</summary>
public class WebRequestLimitTests : WebRequestTest
{
    /// <summary>
    /// Returns a body writer that sends spaces in whole 64 KiB blocks, so a count that is not a
    /// multiple is rounded up. Disposing the host cancels a write in progress.
    /// </summary>
    static Func<NetworkStream, CancellationToken, Task> Send(long bytes) => async (s, cancel) =>
    {
        var chunk = new byte[64 * 1024];
        Array.Fill(chunk, (byte)' ');
        for (long sent = 0; sent < bytes; sent += chunk.Length) await s.WriteAsync(chunk, cancel);
    };

    /// <summary>
    /// The three rows reach the cap by different paths: a Content-Length of 200 MiB with just 1 MiB
    /// sent, a body of 200 MiB with no length given, and a chunk of hexadecimal 100000 bytes, 1
    /// MiB, against a cap of 512 KiB.
    /// </summary>
    public static TheoryData<string, string, long, long?> OverLongAnswers => new()
    {
        // head, what it is, bytes sent, cap (null: the default)
        { "HTTP/1.1 200 OK\r\nContent-Length: 209715200\r\n\r\n", "a huge announced length", 1 << 20, null },
        { "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n", "a huge body without a length", 200L << 20, null },
        { "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n100000\r\n", "one huge chunk", 1 << 20, 512 * 1024 },
    };

    [Theory]
    [MemberData(nameof(OverLongAnswers))]
    public void An_answer_longer_than_the_cap_is_cut_off_unread(string head, string what, long bytes, long? cap)
    {
        using var server = new LoopbackHttpHost(head, Send(bytes));
        var request = WebRequest.Get(server.Url);
        // A null cap leaves the request's default in place, which the expected error text then
        // names.
        if (cap is { } c) request.MaxResponseBytes = c;
        long before = GC.GetTotalAllocatedBytes();
        using var r = Wait(request, frames: 1000);
        Assert.True(r.IsDone, what);
        Assert.Equal(WebRequestResult.DataProcessingError, r.Result);
        Assert.Equal($"The answer is longer than {cap ?? WebRequest.DefaultMaxResponseBytes} bytes", r.Error);
        Assert.Null(r.Data);
        // The counter covers the whole process, the host included, so the bound is loose. It is
        // still far below the 200 MiB that buffering the whole answer would take.
        Assert.True(GC.GetTotalAllocatedBytes() - before < 64L << 20, $"{what}: read far past the cap");
    }

    [Fact]
    public void The_cap_can_be_raised_for_one_request()
    {
        // Without a length the body ends when the connection closes, so the full 256 KiB must
        // arrive before the request succeeds.
        using var server = new LoopbackHttpHost("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n", Send(256 * 1024));
        var request = WebRequest.Get(server.Url);
        request.MaxResponseBytes = 1 << 20;
        using var r = Wait(request, frames: 1000);
        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Equal(256 * 1024, r.Data!.Length);
    }

    [Fact]
    public void A_host_that_trickles_bytes_is_cut_off_at_the_overall_deadline()
    {
        using var server = new LoopbackHttpHost("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n", async (s, cancel) =>
        {
            // A byte every 200 ms: each read is quick, the whole answer never ends.
            while (true) { await s.WriteAsync("{"u8.ToArray(), cancel); await Task.Delay(200, cancel); }
        });
        var request = WebRequest.Get(server.Url);
        request.Timeout = 1;
        var watch = Stopwatch.StartNew();
        // 1000 frames with a 5 ms sleep each last at least 5 s, so the 1 s deadline passes well
        // before the waiting ends.
        using var r = Wait(request, frames: 1000);
        Assert.Equal((WebRequestResult.ConnectionError, "Request timeout"), (r.Result, r.Error));
        // The lower bound shows that the request did not give up early; the upper one leaves room
        // for a slow machine.
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.9, 4);
    }
}
