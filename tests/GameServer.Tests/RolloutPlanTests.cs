/*
 * Tests staged roll-out plans: how their steps are parsed, how health judgements widen a roll-out
 * along them, and which plans are refused. The long scenario in WidensStepByStep runs with or
 * without PostgreSQL. It has two server instances on one store judge at the same moment, with a
 * clock the test moves by hand. Its phases build on each other, from the first widening through a
 * halt and a manual resume to the last step, so their order matters.
 */
using GameServer.Health;
using static GameServer.Tests.HealthTestSupport;
using static GameServer.Tests.ReleaseTestSupport;

namespace GameServer.Tests;

public sealed class RolloutPlanTests
{
    /// <summary>
    /// Either the steps or the problem is null. Commas and spaces both separate, and blank text is
    /// a valid plan without steps, not an error.
    /// </summary>
    [Theory]
    [InlineData("1, 5, 25, 100", "1, 5, 25, 100", null)]
    [InlineData(" 2 10,50 ", "2, 10, 50", null)]
    [InlineData("", "", null)]
    [InlineData("0, 5", null, "\"0\" is not a share from 1 to 100 %")]
    [InlineData("5, 101", null, "\"101\" is not a share from 1 to 100 %")]
    [InlineData("5, five", null, "\"five\" is not a share from 1 to 100 %")]
    [InlineData("-5", null, "\"-5\" is not a share from 1 to 100 %")]
    [InlineData("5, 5", null, "the steps must rise, each above the one before")]
    [InlineData("25, 5", null, "the steps must rise, each above the one before")]
    [InlineData("1 2 3 4 5 6 7 8 9 10 11", null, "a plan has at most 10 steps")]
    public void Steps_are_rising_whole_shares(string text, string? steps, string? problem)
    {
        // Text writes the parsed steps in one standard form, so " 2 10,50 " comes back as "2, 10,
        // 50".
        var parsed = RolloutPlan.ParseSteps(text, out var why);
        Assert.Equal((steps, problem), (parsed is null ? null : RolloutPlan.Text(parsed), why));
    }

    [Fact]
    public Task A_healthy_roll_out_widens_step_by_step_once_across_instances_never_while_halted_and_afresh_from_a_share_an_operator_sets()
        => WidensStepByStep(null);

    [PostgresFact]
    public async Task On_PostgreSQL_two_instances_judging_at_once_widen_a_roll_out_once_a_step()
    {
        await using var db = await TestDatabase.CreateAsync();
        await WidensStepByStep(db.ConnectionString);
    }

    /// <summary>
    /// Runs the scenario with the plan 1, 5, 25, 100 at 30 minutes and 4 healthy trials a step.
    /// Both servers get database as their Database option, null included.
    /// </summary>
    static async Task WidensStepByStep(string? database)
    {
        // Both servers share this clock, so a step's time passes only when the test adds to it.
        var time = new ManualTime { Now = DateTimeOffset.UtcNow };
        await using var one = await ReleaseServer.StartAsync(o => { o.Database = database; o.Health.JudgeEvery = TimeSpan.Zero; o.Time = time; });
        // Shares the first server's data folder, and its database when one is given, so both judge
        // the same roll-out. All judging that matters must come from JudgeBoth, as a widening made
        // elsewhere would be missing from its result.
        await using var two = await ReleaseServer.StartAsync(o => { o.Database = database; o.DataFolder = one.DataFolder; o.Health.JudgeEvery = TimeSpan.Zero; o.Time = time; });
        using var a = Build("a");
        using var b = Build("b");
        var (idA, idB) = await RollOutOnBothAsync(one, two, a, b, 1);
        var releases = one.Host.Releases;
        Assert.Equal("set the staged plan of production (platform 1): 1, 5, 25, 100 %, each step after 30 min and 4 healthy trials",
            await releases.SetRolloutPlanAsync(1, "production", "1, 5, 25, 100", 30, 4, "alice", default));
        using var http = new HttpClient();
        var device = 0;
        // device is shared by all calls and only rises, so each boot comes from a device not used
        // before.
        async Task Boots(BuiltContent build, int n, string outcome = "confirmed")
        {
            for (var i = 0; i < n; i++) Assert.Equal(202, await PostAsync(http, one, Device(device++), Report(HashOf(build), outcome, outcome == "failed" ? "crash" : null)));
        }
        // Judges on both instances concurrently and joins their results, so Assert.Single on it
        // proves that just one of them acted.
        async Task<IReadOnlyList<string>> JudgeBoth() => [.. (await Task.WhenAll(one.Host.Health!.JudgeAsync(), two.Host.Health!.JudgeAsync())).SelectMany(x => x)];
        // Read from the store: the other instance may be the one that widened.
        async Task<int> Share() => (await releases.State.RefreshAsync()).Channel(1, "production")!.NextPercent;

        // These belong to the current build and do not count towards the step: the message below
        // speaks of 4 trials, which are b's.
        await Boots(a, 20);
        Assert.Empty(await JudgeBoth()); // the step starts at the rule's first look
        await Boots(b, 4);
        Assert.Empty(await JudgeBoth()); // enough trials, not yet the time
        // Exactly 30 minutes and exactly 4 trials are enough; both limits are inclusive.
        time.Now += TimeSpan.FromMinutes(30);
        var widened = Assert.Single(await JudgeBoth());
        Assert.Equal($"widened: build {idB} on production (platform 1) from 1 % to 5 % after 30 min and 4 healthy trials at 1 % (staged plan 1, 5, 25, 100 %)", widened);
        var last = (await releases.State.Store.AuditAsync(1))[0];
        Assert.Equal((widened, "health rule"), (last.What, last.Who));
        Assert.Equal(5, await Share());
        // An instance that judged the roll-out at 1 % a moment ago, stale: its widening is refused and writes nothing.
        var store = (IHealthStore)releases.State.Store;
        var stale = (await store.PlansAsync()).Single().StepFrom(idB, 5, 4, time.Now);
        // The share to widen from is given as 1 while the store already holds 5, so the write does
        // not take place.
        Assert.False(await store.WidenAsync(stale, idB, 1, "stale", time.Now));
        Assert.Equal(widened, (await releases.State.Store.AuditAsync(1))[0].What);

        // The next step counts its own time and trials.
        time.Now += TimeSpan.FromMinutes(45);
        // The time is more than enough, but the 4 trials made at 1 % do not carry over to 5 %.
        Assert.Empty(await JudgeBoth());
        await Boots(b, 4);
        Assert.StartsWith("widened: build " + idB + " on production (platform 1) from 5 % to 25 %", Assert.Single(await JudgeBoth()), StringComparison.Ordinal);

        // A bad turn halts it, and a halted roll-out is not widened, however long it waits.
        await Boots(b, 5, "failed");
        Assert.StartsWith("halted: ", Assert.Single(await JudgeBoth()), StringComparison.Ordinal);
        time.Now += TimeSpan.FromHours(5);
        // Time and healthy trials would now satisfy a step, so only the halt can hold the roll-out
        // back; its share has dropped to 0.
        await Boots(b, 4);
        Assert.Empty(await JudgeBoth());
        Assert.Equal(0, await Share());

        // Resumed by hand at 10 %: a new step, from that share, with nothing from before the halt counted towards it.
        await releases.SetRolloutPercentAsync(1, "production", 10, "alice", default);
        // This look starts the step at 10 %. After the next 30 minutes the answer is still empty,
        // since the 4 boots posted during the halt do not count.
        Assert.Empty(await JudgeBoth());
        time.Now += TimeSpan.FromMinutes(30);
        Assert.Empty(await JudgeBoth());
        await Boots(b, 4);
        // 10 is not a step of the plan, so the roll-out goes on to the first step above it, 25.
        Assert.StartsWith("widened: build " + idB + " on production (platform 1) from 10 % to 25 %", Assert.Single(await JudgeBoth()), StringComparison.Ordinal);
        time.Now += TimeSpan.FromMinutes(30);
        await Boots(b, 4);
        Assert.Single(await JudgeBoth());
        Assert.Equal(100, await Share());
        time.Now += TimeSpan.FromMinutes(30);
        await Boots(b, 4);
        Assert.Empty(await JudgeBoth()); // the last step: the operator finishes the roll-out
        // Reaching 100 % does not change the channel's current build, which is still a.
        Assert.Equal(idA, (await releases.State.RefreshAsync()).Channel(1, "production")!.CurrentBuild);

        // Empty steps remove the plan; the minutes and trials passed along are valid but have no
        // effect on that.
        Assert.Equal("removed the staged plan of production (platform 1): its roll-outs widen only by hand",
            await releases.SetRolloutPlanAsync(1, "production", "", 30, 4, "alice", default));
        Assert.Empty(await store.PlansAsync());
    }

    /// <summary>
    /// Each row breaks one rule and keeps the other two values valid. A step may last 0 minutes and
    /// at most 10080, which is seven days, but needs at least one trial. The first reason is the
    /// parser's own message with a prefix.
    /// </summary>
    [Theory]
    [InlineData("1, 5, 1", 30, 4, "the staged plan's steps: the steps must rise, each above the one before")]
    [InlineData("1, 5", -1, 4, "a step lasts 0 to 10080 minutes")]
    [InlineData("1, 5", 30, 0, "a step needs 1 to 1000000 healthy trials")]
    public async Task A_plan_that_cannot_be_followed_is_refused_and_nothing_is_saved(string steps, int minutes, int trials, string why)
    {
        await using var server = await ReleaseServer.StartAsync(o => o.Health.JudgeEvery = TimeSpan.Zero);
        using var a = Build("a");
        // The channel has to exist first, so that the refusal is about the plan.
        await server.Host.Releases.CreateChannelAsync(1, "production", await server.PublishAsync(a.Folder), "test", default);
        var refused = await Assert.ThrowsAsync<GameServer.Releases.ReleaseRefusedException>(() => server.Host.Releases.SetRolloutPlanAsync(1, "production", steps, minutes, trials, "alice", default));
        Assert.Equal((400, why), (refused.Status, refused.Message));
        // The release store is also the health store, hence the cast; an empty list shows the
        // check comes before the save.
        Assert.Empty(await ((IHealthStore)server.Host.Releases.State.Store).PlansAsync());
    }
}
