/*
 * Runs channel and roll-out changes against a started release server and checks both what devices
 * are served over HTTP and which changes are refused. The share tests ask for the catalog of
 * thousands of made-up devices and compare its hash with those of the builds, so they see a
 * roll-out as a device does. The conflict test puts a proxy around the store, which lets a rival
 * write land after the server has decided a change but before it writes it. A final theory feeds
 * in requests that should be refused and checks status and reason.
 */
using GameServer.Store;
using System.Collections.Concurrent;
using static GameServer.Tests.ReleaseTestSupport;

namespace GameServer.Tests;

public sealed class RolloutTests
{
    /// <summary>
    /// The ids are fixed, device-00000000 to device-00009999, so two calls of ServedAsync can be
    /// compared device by device.
    /// </summary>
    static readonly string[] s_Devices = Enumerable.Range(0, 10_000).Select(i => $"device-{i:D8}").ToArray();

    /// <summary>
    /// Maps each device to the catalog hash it was served. Up to 16 requests run at once, hence the
    /// concurrent dictionary while collecting; the plain copy is what the tests compare.
    /// </summary>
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
        var (idA, idB) = await RollOutOnBothAsync(one, two, a, b, 30);

        var onOne = await ServedAsync(one);
        var onTwo = await ServedAsync(two);
        var share = onOne.Values.Count(h => h == HashOf(b)) / (double)s_Devices.Length;
        // With 10,000 independent draws at 30 %, the standard deviation is about 0.0046, so a
        // margin of 0.02 is more than four of them.
        Assert.InRange(share, 0.28, 0.32);
        Assert.All(onOne.Values, h => Assert.True(h == HashOf(a) || h == HashOf(b)));
        // Equal shares would not be enough here: each device must get the same build from both
        // servers.
        Assert.Equal(onOne, onTwo);

        // The change goes in through the second server, which shares the first one's data folder.
        // The first is refreshed before it is asked again, as it may otherwise still answer from
        // the 30 % state.
        await two.Host.Releases.SetRolloutPercentAsync(1, "production", 60, "test", default);
        await one.Host.Releases.State.RefreshAsync();
        var widened = await ServedAsync(one);
        Assert.InRange(widened.Values.Count(h => h == HashOf(b)) / (double)s_Devices.Length, 0.58, 0.62);
        // Checked in one direction only: devices on a may move to b as the share grows, but none
        // on b may fall back.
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
        // Starts a 10 % roll-out of the build, collects which of the first 2000 devices get it,
        // then stops it, so that the next call finds the channel without a roll-out.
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
        // Were devices picked by id alone, both sets would be the same and the overlap at least
        // 140, well over the limit of 60.
        Assert.InRange(first.Intersect(second).Count(), 0, 60);
    }

    /// <summary>A store through which another operator's change lands between a check and the write it decided.</summary>
    public class Interloper : System.Reflection.DispatchProxy
    {
        /// <summary>
        /// Set by Wrap, because DispatchProxy creates the object through a parameterless
        /// constructor.
        /// </summary>
        IReleaseStore m_Inner = null!;

        /// <summary>The other operator's change, made once, just before the next channel write.</summary>
        public Func<IReleaseStore, Task>? Before { get; set; }

        public static IReleaseStore Wrap(IReleaseStore inner, out Interloper proxy)
        {
            // Create returns one object of a generated type that derives from Interloper and
            // implements IReleaseStore, so it can be handed out under both types.
            var store = Create<IReleaseStore, Interloper>();
            proxy = (Interloper)(object)store;
            proxy.m_Inner = inner;
            return store;
        }

        protected override object? Invoke(System.Reflection.MethodInfo? targetMethod, object?[]? args)
        {
            if (targetMethod!.Name == nameof(IReleaseStore.ReplaceChannelAsync) && Before is { } change)
            {
                // Cleared before the change runs, so it happens once and later channel writes pass
                // straight through.
                Before = null;
                // The real write is wrapped in a delegate so that it starts only after the change
                // has finished. The result must be a Task<bool>, as the proxied method returns.
                return Then(change, () => (Task<bool>)targetMethod.Invoke(m_Inner, args)!);
            }
            return targetMethod.Invoke(m_Inner, args);
        }

        async Task<bool> Then(Func<IReleaseStore, Task> change, Func<Task<bool>> write)
        {
            // The change gets the inner store, so its own channel write does not come back through
            // this proxy.
            await change(m_Inner);
            return await write();
        }
    }

    [Fact]
    public async Task A_change_decided_on_a_channel_another_operator_changed_meanwhile_is_refused_and_theirs_is_kept()
    {
        Interloper store = null!;
        // The options callback assigns store while the server starts, so Before can be set only
        // after StartAsync.
        await using var server = await ReleaseServer.StartAsync(o => o.Store = Interloper.Wrap(new SqliteReleaseStore(Path.Combine(o.DataFolder, "releases.db")), out store));
        using var a = Build("a");
        using var b = Build("b");
        using var c = Build("c");
        var (idA, idB, idC) = (await server.PublishAsync(a.Folder), await server.PublishAsync(b.Folder), await server.PublishAsync(c.Folder));
        var r = server.Host.Releases;

        // Two operators make the same channel at once: the second is told, and the first one's stays.
        store.Before = s => s.ReplaceChannelAsync(null, new ChannelRecord(1, "production", idA, null, 0, DateTimeOffset.UtcNow), "bob", "made production");
        var made = await Assert.ThrowsAsync<GameServer.Releases.ReleaseRefusedException>(() => r.CreateChannelAsync(1, "production", idB, "alice", default));
        Assert.Equal((409, "there is a channel \"production\" on platform 1 already (made a moment ago)"), (made.Status, made.Message));
        // Bob's write went directly to the inner store, so finding idA here also shows that the
        // server's state has caught up with it.
        Assert.Equal(idA, r.State.Current.Channel(1, "production")!.CurrentBuild);

        // Two start a roll-out at once: one roll-out runs, the one that landed first.
        var seen = r.State.Current.Channel(1, "production")!;
        // Bob's write names the record he saw as the one to replace, the same one alice's decision
        // is based on.
        store.Before = s => s.ReplaceChannelAsync(seen, seen with { NextBuild = idC, NextPercent = 20, UpdatedAt = seen.UpdatedAt.AddSeconds(1) }, "bob", "started c");
        var started = await Assert.ThrowsAsync<GameServer.Releases.ReleaseRefusedException>(() => r.StartRolloutAsync(1, "production", idB, 50, "alice", default));
        Assert.Equal(409, started.Status);
        Assert.Contains("changed while this was being decided", started.Message);
        Assert.Equal((idC, 20), (r.State.Current.Channel(1, "production")!.NextBuild!.Value, r.State.Current.Channel(1, "production")!.NextPercent));
        // Neither refused change may leave an audit entry.
        Assert.DoesNotContain(await r.State.Store.AuditAsync(10), x => x.Who == "alice");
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
        // The last arm serves the bad channel name. The share of 0 is tried with the current
        // build, so expecting 400 and not 409 also fixes that the share is checked first.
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
