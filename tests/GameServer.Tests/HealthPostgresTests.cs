/*
 * Runs two release servers on one PostgreSQL database to show that shared health counts stay exact
 * under concurrent posts. The test rolls out build b beside build a, posts 400 reports to both
 * servers in parallel, reads the sums back through the second server, then has both judge at the
 * same moment. Judging comes last, because the halt it makes is what the audit assertion looks
 * for.
 */
using static GameServer.Tests.HealthTestSupport;
using static GameServer.Tests.ReleaseTestSupport;

namespace GameServer.Tests;

public sealed class HealthPostgresTests
{
    [PostgresFact]
    public async Task Two_instances_on_one_database_count_every_report_once_with_resends_racing_across_them_and_halt_once()
    {
        await using var db = await TestDatabase.CreateAsync();
        await using var one = await ReleaseServer.StartAsync(o => { o.Database = db.ConnectionString; o.Health.JudgeEvery = TimeSpan.Zero; });
        await using var two = await ReleaseServer.StartAsync(o => { o.Database = db.ConnectionString; o.DataFolder = one.DataFolder; o.Health.JudgeEvery = TimeSpan.Zero; });
        using var a = Build("a");
        using var b = Build("b");
        var (idA, idB) = await RollOutOnBothAsync(one, two, a, b, 10);

        using var http = new HttpClient();
        // 400 devices, each sending its report to both instances at once: a resend racing the first send.
        var reports = Enumerable.Range(0, 400).Select(i => (Device: Device(i), Report: Report(HashOf(i % 10 == 0 ? b : a), i % 10 == 0 && i % 20 == 0 ? "failed" : "confirmed", i % 10 == 0 && i % 20 == 0 ? "crash" : null))).ToList();
        var answers = await Task.WhenAll(reports.Select(async r =>
        {
            // Both posts send the same report object and so the same id; whichever server records
            // it first answers 202 and the other 409.
            var both = await Task.WhenAll(PostAsync(http, one, r.Device, r.Report), PostAsync(http, two, r.Device, r.Report));
            // Sorted, because either server may win the race.
            return both.Order().ToArray();
        }));
        Assert.All(answers, x => Assert.Equal([202, 409], x));

        var health = await HealthAsync(two);
        // Multiples of 10 below 400 give 40 reports on b, and the 20 of them divisible by 20 are
        // failures; the other 360 are confirmed boots of a.
        Assert.Equal((360L, 360L, 0L), (health[idA].Boots, health[idA].Confirmed, health[idA].Failed));
        Assert.Equal((40L, 20L, 20L), (health[idB].Boots, health[idB].Confirmed, health[idB].Failed));
        // The classes and hand-over buckets are written beside the hourly counts, in the same round trip.
        Assert.Equal([("crash", 20L)], health[idB].TopClasses);
        Assert.NotNull(health[idA].HandOverP50);

        // Both instances judge at once; one halt, one audit line.
        var halts = await Task.WhenAll(one.Host.Health!.JudgeAsync(), two.Host.Health!.JudgeAsync());
        // Joins both results, so it does not matter which server made the halt.
        Assert.Single(halts.SelectMany(h => h));
        Assert.Single(await one.Host.Releases.State.Store.AuditAsync(10), x => x.Who == "health rule");
    }
}
