using System.Collections.Concurrent;
using static GameServer.Tests.ReleaseTestSupport;

namespace GameServer.Tests;

public sealed class RolloutTests
{
    static readonly string[] s_Devices = Enumerable.Range(0, 10_000).Select(i => $"device-{i:D8}").ToArray();

    static async Task<Dictionary<string, string?>> ServedAsync(ReleaseServer server)
    {
        using var http = new HttpClient();
        var got = new ConcurrentDictionary<string, string?>();
        await Parallel.ForEachAsync(s_Devices, new ParallelOptions { MaxDegreeOfParallelism = 16 },
            async (d, _) => got[d] = await CatalogHashFor(http, server, d));
        return new Dictionary<string, string?>(got);
    }

    [Fact]
    public async Task A_30_percent_rollout_puts_30_percent_on_the_new_build_the_same_way_on_a_second_instance_and_widening_keeps_them()
    {
        await using var one = await ReleaseServer.StartAsync();
        await using var two = await ReleaseServer.StartAsync(o => o.DataFolder = one.DataFolder);
        using var a = Build("a");
        using var b = Build("b");
        var idA = await one.PublishAsync(a.Folder);
        var idB = await one.PublishAsync(b.Folder);
        await one.Host.Releases.CreateChannelAsync(1, "production", idA, "test", default);
        await one.Host.Releases.StartRolloutAsync(1, "production", idB, 30, "test", default);
        await two.Host.Releases.State.RefreshAsync();

        var onOne = await ServedAsync(one);
        var onTwo = await ServedAsync(two);
        var share = onOne.Values.Count(h => h == HashOf(b)) / (double)s_Devices.Length;
        Assert.InRange(share, 0.28, 0.32);
        Assert.All(onOne.Values, h => Assert.True(h == HashOf(a) || h == HashOf(b)));
        Assert.Equal(onOne, onTwo);

        await two.Host.Releases.SetRolloutPercentAsync(1, "production", 60, "test", default);
        await one.Host.Releases.State.RefreshAsync();
        var widened = await ServedAsync(one);
        Assert.InRange(widened.Values.Count(h => h == HashOf(b)) / (double)s_Devices.Length, 0.58, 0.62);
        Assert.All(onOne.Where(p => p.Value == HashOf(b)), p => Assert.Equal(HashOf(b), widened[p.Key]));
    }

    [Fact]
    public async Task Each_rollout_on_a_channel_picks_its_own_first_devices()
    {
        await using var server = await ReleaseServer.StartAsync();
        using var a = Build("a");
        using var b = Build("b");
        using var c = Build("c");
        var (idA, idB, idC) = (await server.PublishAsync(a.Folder), await server.PublishAsync(b.Folder), await server.PublishAsync(c.Folder));
        var r = server.Host.Releases;
        await r.CreateChannelAsync(1, "production", idA, "test", default);
        using var http = new HttpClient();
        async Task<HashSet<string>> FirstDevices(long build, BuiltContent content)
        {
            await r.StartRolloutAsync(1, "production", build, 10, "test", default);
            var on = new System.Collections.Concurrent.ConcurrentBag<string>();
            await Parallel.ForEachAsync(s_Devices.Take(2000), new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (d, _) =>
            {
                if (await CatalogHashFor(http, server, d) == HashOf(content)) on.Add(d);
            });
            await r.StopRolloutAsync(1, "production", "test", default);
            return [.. on];
        }
        var first = await FirstDevices(idB, b);
        var second = await FirstDevices(idC, c);
        // Each about 200 of 2000; drawn independently, about a tenth of them (20) are in both.
        Assert.InRange(first.Count, 140, 260);
        Assert.InRange(second.Count, 140, 260);
        Assert.InRange(first.Intersect(second).Count(), 0, 60);
    }

    [Theory]
    [InlineData("start on a missing channel", 404, "there is no channel")]
    [InlineData("start with the current build", 409, "already the current build")]
    [InlineData("share of 0", 400, "1 to 100 %")]
    [InlineData("share without a roll-out", 409, "has no roll-out running")]
    [InlineData("unknown build", 404, "there is no build 99")]
    [InlineData("bad channel name", 400, "a channel name is")]
    [InlineData("platform below 1", 400, "the platform must be a positive number")]
    public async Task Channel_changes_that_make_no_sense_are_refused(string change, int status, string reason)
    {
        await using var server = await ReleaseServer.StartAsync();
        using var a = Build("a");
        var id = await server.PublishAsync(a.Folder);
        var r = server.Host.Releases;
        await r.CreateChannelAsync(1, "production", id, "test", default);
        var e = await Assert.ThrowsAsync<GameServer.Releases.ReleaseRefusedException>(() => change switch
        {
            "start on a missing channel" => r.StartRolloutAsync(1, "beta", id, 10, "test", default),
            "start with the current build" => r.StartRolloutAsync(1, "production", id, 10, "test", default),
            "share of 0" => r.StartRolloutAsync(1, "production", id, 0, "test", default),
            "share without a roll-out" => r.SetRolloutPercentAsync(1, "production", 20, "test", default),
            "unknown build" => r.SetCurrentAsync(1, "production", 99, "test", default),
            "platform below 1" => r.SetCurrentAsync(-5, "production", id, "test", default),
            _ => r.CreateChannelAsync(1, "../x", id, "test", default),
        });
        Assert.Equal(status, e.Status);
        Assert.Contains(reason, e.Message);
    }
}
