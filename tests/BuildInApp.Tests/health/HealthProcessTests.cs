using System.Globalization;
using GameServer.Releases;
using LaunchKit;
using static LaunchKit.LauncherProcess;

namespace BuildInApp.Tests.health;

/// <summary>
/// Real launcher processes, each with a data folder and cache of its own, against a release server: the reports
/// they send (or, turned off, do not), and a build whose game code throws in its first Start going out to a share
/// of the channel: the devices that get it fail, go back, and report; the roll-out halts itself, the audit list and
/// the operator page say why, and the next starts are on the current build.
/// </summary>
public sealed class HealthProcessTests : LaunchTest
{
    sealed record Device(string Id, string Folder);

    static Result Launch(ReleaseServer server, Device device, string data, bool reports = true)
    {
        var settings = WriteSettings(Path.Combine(device.Folder, "settings.json"), server.BaseUrl, TestKeys.Shared.PublicKeyPath, Path.Combine(device.Folder, "cache"),
            Path.Combine(device.Folder, "builtin-none"), dataFolder: Path.Combine(device.Folder, "data"), bootReports: reports);
        return LauncherProcess.Run(data, ["--headless", "--frames", "200", "--settings", settings]);
    }

    Result[] LaunchAll(ReleaseServer server, IEnumerable<Device> devices)
        => devices.AsParallel().AsOrdered().WithDegreeOfParallelism(4).Select(d => Launch(server, d, Temp["xdg"])).ToArray();

    // A device whose id puts it inside (or outside) a roll-out of 10 % of the build on production.
    Device MakeDevice(int n, long candidate, bool inShare)
    {
        for (var i = n * 1000; ; i++)
        {
            var id = i.ToString("x32", CultureInfo.InvariantCulture);
            if (RolloutPlacement.Bucket(id, "production", candidate) < 1000 != inShare) continue;
            var folder = Directory.CreateDirectory(Temp["device-" + n.ToString(CultureInfo.InvariantCulture)]).FullName;
            Directory.CreateDirectory(Path.Combine(folder, "data"));
            File.WriteAllText(Path.Combine(folder, "data", DeviceIdentity.FileName), id + "\n");
            return new Device(id, folder);
        }
    }

    // Off the test's thread: it carries the engine's context, which only a player's frames pump.
    [Fact]
    public void A_build_that_throws_at_start_halts_its_own_roll_out_and_the_next_starts_are_on_the_current_build()
        => Sync(HaltsAsync);

    static void Sync(Func<Task> work) => Task.Run(work).GetAwaiter().GetResult();

    async Task HaltsAsync()
    {
        WriteVersion(Temp["appinfo"], 1);
        await using var server = await ReleaseServer.StartAsync(o => o.Health.JudgeEvery = TimeSpan.FromMilliseconds(200), Temp["appinfo"]);
        using var good = GameContent("good", ProbeModule("good")).Build();
        using var bad = GameContent("bad", ProbeModule("bad", StartFault.Throws)).Build();
        var goodId = await server.PublishAsync(good.Folder);
        var badId = await server.PublishAsync(bad.Folder);
        var releases = server.Host.Releases;
        await releases.CreateChannelAsync(1, "production", goodId, "test", default);

        var inShare = Enumerable.Range(0, 5).Select(i => MakeDevice(i, badId, inShare: true)).ToList();
        var outside = Enumerable.Range(5, 2).Select(i => MakeDevice(i, badId, inShare: false)).ToList();
        foreach (var run in LaunchAll(server, inShare.Concat(outside))) Assert.True(run.Has("probe good") && run.Has("is confirmed"), run.ToString());

        await releases.StartRolloutAsync(1, "production", badId, 10, "test", default);
        foreach (var run in LaunchAll(server, inShare)) Assert.True(run.Has("probe bad") && !run.Has("is confirmed"), run.ToString());
        foreach (var run in LaunchAll(server, inShare))
            Assert.True(run.Has("this start goes back to the last confirmed content") && run.Has("probe good") && run.Has("boot report(s) sent (202)"), run.ToString());

        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (releases.State.Current.Channel(1, "production")!.NextPercent > 0 && DateTime.UtcNow < deadline) await Task.Delay(100);
        var channel = releases.State.Current.Channel(1, "production")!;
        Assert.Equal((goodId, (long?)badId, 0), (channel.CurrentBuild!.Value, channel.NextBuild, channel.NextPercent));
        // The rule judges from the third failed trial; the five launchers report at once, so it may see three to five.
        var audit = await releases.State.Store.AuditAsync(5);
        var halt = Assert.Single(audit, a => a.Who == "health rule").What;
        var n = System.Text.RegularExpressions.Regex.Match(halt, @"^halted: ([345]) of \1 trials failed").Groups[1].Value;
        Assert.True(n.Length == 1, halt);
        var line = $"halted: {n} of {n} trials failed (100.0 %) against 0.0 % on build {goodId}";
        Assert.StartsWith(line, halt, StringComparison.Ordinal);

        using var op = new OperatorSession(server.BaseUrl);
        await op.LoginAsync();
        var (_, page) = await op.GetAsync("/ops");
        Assert.Contains(System.Net.WebUtility.HtmlEncode(line), page, StringComparison.Ordinal);
        Assert.Contains("exception System.InvalidOperationException at BootProbe.Start", page, StringComparison.Ordinal);

        // A device that never had the candidate, and one that failed on it: both start on the current build.
        var fresh = MakeDevice(9, badId, inShare: true);
        foreach (var run in LaunchAll(server, [fresh, inShare[0]])) Assert.True(run.Has("probe good") && !run.Has("probe bad"), run.ToString());
    }

    [Fact]
    public void A_new_player_whose_only_build_fails_reports_it_from_the_no_content_tip() => Sync(NewPlayerAsync);

    async Task NewPlayerAsync()
    {
        WriteVersion(Temp["appinfo"], 1);
        await using var server = await ReleaseServer.StartAsync(appInfoFolder: Temp["appinfo"]);
        using var bad = GameContent("bad", ProbeModule("bad", StartFault.Throws)).Build();
        var badId = await server.PublishAsync(bad.Folder);
        await server.Host.Releases.CreateChannelAsync(1, "production", badId, "test", default);
        var device = MakeDevice(0, badId, inShare: true);

        var first = Launch(server, device, Temp["xdg"]);
        Assert.True(first.Has("probe bad") && !first.Has("is confirmed"), first.ToString());
        // Nothing to go back to: the start stops at the tip, and the failed trial still reaches the server.
        var second = Launch(server, device, Temp["xdg"]);
        Assert.True(second.Has("no game content to run") && second.Has("boot report(s) sent (202)"), second.ToString());
        var health = BuildHealthOf(server, badId);
        Assert.Equal((1L, 0L), (health.Failed, health.Confirmed));
    }

    [Fact]
    public void Reporting_off_sends_and_writes_nothing_and_on_sends_the_queue_once_a_start() => Sync(ReportsAsync);

    async Task ReportsAsync()
    {
        WriteVersion(Temp["appinfo"], 1);
        await using var server = await ReleaseServer.StartAsync(appInfoFolder: Temp["appinfo"]);
        using var good = GameContent("good", ProbeModule("good")).Build();
        var goodId = await server.PublishAsync(good.Folder);
        await server.Host.Releases.CreateChannelAsync(1, "production", goodId, "test", default);
        var device = MakeDevice(0, goodId, inShare: true);
        var queue = new PendingBootReports(Path.Combine(device.Folder, "data"));
        queue.Add(new ContentFormat.BootReport
        {
            Id = new string('a', 32), At = DateTimeOffset.UtcNow.ToUnixTimeSeconds(), Catalog = File.ReadAllText(Path.Combine(good.Folder, "catalog.hash")).Trim(), Outcome = "plain",
        });
        var before = File.ReadAllBytes(queue.Path);
        bool Posted() => server.LogLines.Any(l => l.Contains("POST /release/", StringComparison.Ordinal) && l.Contains("/health", StringComparison.Ordinal));

        var off = Launch(server, device, Temp["xdg"], reports: false);
        Assert.True(off.Has("probe good") && off.Has("is confirmed"), off.ToString());
        Assert.False(Posted());
        Assert.Equal(before, File.ReadAllBytes(queue.Path));

        var on = Launch(server, device, Temp["xdg"]);
        // The queued report and this start's own: off trial, the boot reports itself at the hand-over.
        Assert.True(on.Has("probe good") && on.Has("2 boot report(s) sent (202)"), on.ToString());
        Assert.Single(server.LogLines, l => l.Contains("/health", StringComparison.Ordinal));
        // What the server took left the queue; the boot confirmed after the send waits for the next start.
        Assert.DoesNotContain(queue.Read(), r => r.Id == new string('a', 32));
        var health = BuildHealthOf(server, goodId);
        Assert.Equal(2, health.Boots);
        Assert.NotNull(health.HandOverP50);
    }

    static GameServer.Health.BuildHealth BuildHealthOf(ReleaseServer server, long build)
        => GameServer.Health.BuildHealth.Of(((GameServer.Health.IHealthStore)server.Host.Releases.State.Store).HealthAsync(1, "production", 0).GetAwaiter().GetResult())[build];
}
