/*
 * Posts health reports to a running server and checks which are counted, which are refused and
 * with what status. Each test starts its own server, publishes one build and puts it on
 * production, because a report names its build by catalog hash. It then posts as numbered devices
 * and reads the build's totals back through HealthAsync. Refused posts must leave those totals as
 * they were.
 */
using System.Text.Json;
using static GameServer.Tests.HealthTestSupport;
using static GameServer.Tests.ReleaseTestSupport;

namespace GameServer.Tests;

public sealed class ReportIngestionTests
{
    [Fact]
    public async Task Reports_are_counted_per_build_with_classes_hand_over_times_and_bytes_and_a_resent_report_counts_once()
    {
        await using var server = await ReleaseServer.StartAsync();
        using var a = Build("a");
        var id = await server.PublishAsync(a.Folder);
        await server.Host.Releases.CreateChannelAsync(1, "production", id, "test", default);
        using var http = new HttpClient();
        var hash = HashOf(a);
        // Kept in a variable so that the later posts send the very same report.
        var resent = Report(hash);
        Assert.Equal(202, await PostAsync(http, server, Device(1), resent, Report(hash, "plain"), Report(hash, "failed", "exception System.InvalidOperationException at Orbs.Spawner.Start", rolledBack: true)));
        // The same report again (its answer was lost): counted before, so refused and not counted again.
        Assert.Equal(409, await PostAsync(http, server, Device(1), resent));
        // This POST mixes the already counted report with a new one and is accepted; only the new
        // one adds to the totals.
        Assert.Equal(202, await PostAsync(http, server, Device(2), resent, Report(hash, "failed", "hang")));

        var h = (await HealthAsync(server))[id];
        // Four distinct reports make four boots: three from device 1 and the hang from device 2.
        // One confirmed and two failed leave one boot in neither group.
        Assert.Equal((4L, 1L, 2L, 1L), (h.Boots, h.Confirmed, h.Failed, h.RolledBack));
        // Sorted here so that the check does not depend on the order in which the server lists the
        // classes.
        Assert.Equal(["exception System.InvalidOperationException at Orbs.Spawner.Start", "hang"], h.TopClasses.Select(c => c.Class).Order(StringComparer.Ordinal));
        // The median may be 5 % off 850, so 807.5 to 892.5 passes.
        Assert.InRange(h.HandOverP50!.Value, 850 * 0.95, 850 * 1.05);
        Assert.Equal(4096, h.BytesPerDevice);
    }

    /// <summary>
    /// Each row holds a case name, a body template and the expected status. ID, ID2, HASH, NOW and
    /// OLD are filled in by the test, since the hash and the times are known only then. The name
    /// matters too: "plain text" changes the content type and "without a length" the way the body
    /// is sent. The body "big" is a key for a generated one.
    /// </summary>
    public static TheoryData<string, string, int> Hostile => new()
    {
        { "oversized", "big", 413 },
        { "oversized, sent without a length", "big", 413 },
        { "not JSON", "{\"reports\": [", 400 },
        { "a number as text", """{"reports":[{"id":"ID","at":"1","catalog":"HASH","outcome":"confirmed"}]}""", 400 },
        { "an unknown member", """{"reports":[{"id":"ID","at":NOW,"catalog":"HASH","outcome":"confirmed","message":"C:\\Users\\alice"}]}""", 400 },
        { "an unknown catalog", """{"reports":[{"id":"ID","at":NOW,"catalog":"0000000000000000000000000000000000000000000000000000000000000000","outcome":"confirmed"}]}""", 400 },
        { "a message for a class", """{"reports":[{"id":"ID","at":NOW,"catalog":"HASH","outcome":"failed","failure":"exception Boom: file /home/alice/x not found"}]}""", 400 },
        { "a bad id", """{"reports":[{"id":"../../x","at":NOW,"catalog":"HASH","outcome":"confirmed"}]}""", 400 },
        { "one good and one bad", """{"reports":[{"id":"ID","at":NOW,"catalog":"HASH","outcome":"confirmed"},{"id":"ID2","at":NOW,"catalog":"HASH","outcome":"exploded"}]}""", 400 },
        { "an id twice", """{"reports":[{"id":"ID","at":NOW,"catalog":"HASH","outcome":"confirmed"},{"id":"ID","at":NOW,"catalog":"HASH","outcome":"confirmed"}]}""", 400 },
        { "a month old", """{"reports":[{"id":"ID","at":OLD,"catalog":"HASH","outcome":"confirmed"}]}""", 400 },
        { "a negative byte count", """{"reports":[{"id":"ID","at":NOW,"catalog":"HASH","outcome":"confirmed","bytesWhole":-5}]}""", 400 },
        { "plain text", "TEXT", 415 },
        { "no reports", """{"reports":[]}""", 400 },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public async Task Hostile_bodies_are_refused_with_a_4xx_and_change_no_count(string what, string body, int status)
    {
        await using var server = await ReleaseServer.StartAsync();
        using var a = Build("a");
        var id = await server.PublishAsync(a.Folder);
        await server.Host.Releases.CreateChannelAsync(1, "production", id, "test", default);
        using var http = new HttpClient();
        // One accepted report gives a baseline that is not zero and shows that this build's
        // reports are taken.
        Assert.Equal(202, await PostAsync(http, server, Device(0), Report(HashOf(a))));
        // Comparing the serialized totals covers all their serialized members at once.
        var before = JsonSerializer.Serialize((await HealthAsync(server))[id]);

        // The big body repeats one report 400 times, so its ids clash as well; expecting 413
        // rather than 400 means size is judged first. In the templates ID2 must be replaced before
        // ID, which would otherwise match inside it. Each Replace makes one new id for all its
        // matches, which is how "an id twice" gets its duplicate. The match is case-sensitive, so
        // the "id" member names stay.
        var text = body == "big" ? "{\"reports\":[" + string.Join(",", Enumerable.Repeat(JsonSerializer.Serialize(Report(HashOf(a))), 400)) + "]}"
            : body.Replace("ID2", NewId(), StringComparison.Ordinal).Replace("ID", NewId(), StringComparison.Ordinal).Replace("HASH", HashOf(a), StringComparison.Ordinal)
                .Replace("NOW", DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
                .Replace("OLD", DateTimeOffset.UtcNow.AddDays(-30).ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        // Sent chunked, the body declares no length, so the limit has to act while the body is
        // read. The case name is the assertion's message.
        Assert.True(status == await PostRawAsync(http, server, Device(1), text, what == "plain text" ? "text/plain" : "application/json", chunked: what.Contains("without a length", StringComparison.Ordinal)), what);
        Assert.Equal(before, JsonSerializer.Serialize((await HealthAsync(server))[id]));
    }

    [Fact]
    public async Task A_flood_from_one_device_or_one_address_is_refused_with_429_and_counts_only_what_was_let_in()
    {
        // A device may send 3 at once and waits long for more, so nothing comes back to it during
        // the test; the address limit of 10 lies above that to be met separately.
        await using var server = await ReleaseServer.StartAsync(o => { o.Health.DeviceBurst = 3; o.Health.DevicePeriod = TimeSpan.FromHours(1); o.Health.AddressBurst = 10; o.Health.AddressPerSecond = 1; });
        using var a = Build("a");
        var id = await server.PublishAsync(a.Folder);
        await server.Host.Releases.CreateChannelAsync(1, "production", id, "test", default);
        using var http = new HttpClient();
        var fromOne = new List<int>();
        for (var i = 0; i < 6; i++) fromOne.Add(await PostAsync(http, server, Device(1), Report(HashOf(a))));
        Assert.Equal([202, 202, 202, 429, 429, 429], fromOne);
        // Other devices from the same address: the address's own limit ends them.
        var fromMany = new List<int>();
        for (var i = 0; i < 8; i++) fromMany.Add(await PostAsync(http, server, Device(100 + i), Report(HashOf(a))));
        // The six posts above took 6 of the address's 10, the three refused ones included, which
        // leaves 4 for these devices.
        Assert.Equal(4, fromMany.Count(s => s == 202));
        Assert.All(fromMany.Skip(4), s => Assert.Equal(429, s));
        // 3 from the first device and 4 from the others.
        Assert.Equal(7, (await HealthAsync(server))[id].Boots);
    }
}
