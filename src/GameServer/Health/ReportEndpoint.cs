/*
 * Maps the one POST route by which devices hand in boot reports. A request passes the route
 * checks, the address and device limits, the header checks, a capped read of the body and
 * ReportCheck.Read, and only then reaches the batcher, so the cheap refusals come before any
 * parsing. The two limiters are built once in Map and shared by the requests through the handler's
 * closure. Refused shapes the 4xx answers that carry a JSON error.
 */
using System.Net;
using System.Threading.RateLimiting;
using GameServer.Endpoint;
using GameServer.Releases;
using GameServer.Store;

namespace GameServer.Health;

/// <summary>
/// POST "/release/{platform}/{channel}/{device id}/health": a device's boot reports, beside its content. Answers 202
/// with how many were new once they are committed; 409 when every one was counted before; 400, 413, 415 or 429 for
/// a body or a sender it refuses, and then nothing is counted; 503 while the store cannot take them.
/// </summary>
public static class ReportEndpoint
{
    public static void Map(WebApplication app, ReleaseState state, ReportBatcher batcher, HealthOptions options, TimeProvider time, ServerLog log)
    {
        // A bucket starts full: a device may send DeviceBurst posts at once and then regains one
        // per DevicePeriod. QueueLimit 0 makes an empty bucket refuse at once instead of holding
        // the request.
        var devices = PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = options.DeviceBurst, TokensPerPeriod = 1, ReplenishmentPeriod = options.DevicePeriod, QueueLimit = 0, AutoReplenishment = true,
        }));
        var addresses = PartitionedRateLimiter.Create<IPAddress, IPAddress>(key => RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = options.AddressBurst, TokensPerPeriod = options.AddressPerSecond, ReplenishmentPeriod = TimeSpan.FromSeconds(1), QueueLimit = 0, AutoReplenishment = true,
        }));
        app.MapPost(ReleaseContent.Prefix + "/{platform:int}/{channel}/{device}/" + ReleasePaths.HealthFile, async (HttpContext context, int platform, string channel, string device) =>
        {
            // The int constraint also lets zero and negative platforms through, so they are turned
            // away here, before a token is spent.
            if (platform <= 0 || !ReleaseService.ChannelName().IsMatch(channel) || !ReleaseContent.DeviceId().IsMatch(device)) return Results.NotFound();
            // Requests without a remote address share the bucket of IPAddress.None. The address
            // token stays spent even when the device limit refuses next, as disposing a token
            // bucket lease gives nothing back.
            using var byAddress = addresses.AttemptAcquire(context.Connection.RemoteIpAddress ?? IPAddress.None);
            if (!byAddress.IsAcquired) return Refused(context, 429, "too many reports from this address; try again later");
            using var byDevice = devices.AttemptAcquire(device);
            if (!byDevice.IsAcquired) return Refused(context, 429, "too many reports from this device; try again later");
            // A prefix match, so that "application/json; charset=utf-8" passes too.
            if (context.Request.ContentType is not { } type || !type.StartsWith("application/json", StringComparison.OrdinalIgnoreCase))
                return Refused(context, 415, "reports are sent as application/json");
            // With no Content-Length the comparison with null is false, and the cap is left to
            // ReadAsync.
            if (context.Request.ContentLength > ReportCheck.MaxBytes) return Refused(context, 413, $"a report batch is at most {ReportCheck.MaxBytes} bytes");
            var body = await ReadAsync(context.Request.Body, context.RequestAborted);
            if (body is null) return Refused(context, 413, $"a report batch is at most {ReportCheck.MaxBytes} bytes");
            var snapshot = await state.GetAsync(context.RequestAborted);
            var (reports, problem) = ReportCheck.Read(body, platform, channel, device, snapshot, time.GetUtcNow());
            if (reports is null) return Refused(context, 400, problem!);
            int added;
            try { added = await batcher.AddAsync(reports); }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.Warning($"boot reports not counted: {e.Message}");
                return Results.Json(new { error = "the reports cannot be counted now; send them again later" }, statusCode: 503);
            }
            // Of 5 reports with 3 new, the answer is 202 with accepted 3 and duplicates 2; with
            // none new it is 409.
            if (added == 0) return Results.Json(new { error = "every report in the batch was counted before" }, statusCode: 409);
            return Results.Json(new { accepted = added, duplicates = reports.Count - added }, statusCode: 202);
        });
    }

    static IResult Refused(HttpContext context, int status, string problem)
    {
        // Retry-After is in seconds, and the same for both limiters whatever their periods.
        if (status == 429) context.Response.Headers.RetryAfter = "60";
        return Results.Json(new { error = problem }, statusCode: status);
    }

    // Reads at most the cap; null when the body is longer (a sender that gave no length, or a false one).
    static async Task<byte[]?> ReadAsync(Stream body, CancellationToken cancel)
    {
        // The one spare byte tells a full body from one too long: 65536 bytes pass, while a
        // 65537th fills the buffer and gives null.
        var buffer = new byte[ReportCheck.MaxBytes + 1];
        var read = 0;
        // A single read may return only part of the body, so it loops until the stream ends (0
        // bytes) or the buffer is full.
        while (read < buffer.Length)
        {
            var n = await body.ReadAsync(buffer.AsMemory(read), cancel);
            if (n == 0) break;
            read += n;
        }
        return read > ReportCheck.MaxBytes ? null : buffer.AsSpan(0, read).ToArray();
    }
}
