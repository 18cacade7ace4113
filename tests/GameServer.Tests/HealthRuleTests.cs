/*
 * Checks when a roll-out is halted for failing boots, first through the rule alone and then
 * through a running server. The direct tests hand HealthJudge.Verdict failure and trial counts for
 * a candidate and for the current build, and read null as no halt and a text as the halt line. The
 * last test posts boot reports over HTTP, calls JudgeAsync between batches, and follows what
 * devices are served through a halt, a resume and a second halt.
 */
using GameServer.Health;
using static GameServer.Tests.HealthTestSupport;
using static GameServer.Tests.ReleaseTestSupport;

namespace GameServer.Tests;

public sealed class HealthRuleTests
{
    static readonly RolloutRule s_Rule = new(1, "production");

    [Theory]
    [InlineData(3, 5, 10, 1000, true)]     // a build that fails most boots does not wait for a thousand
    [InlineData(9, 61, 9, 1000, true)]
    [InlineData(3, 3, 10, 1000, true)]     // the first three boots all failed: the floor of failures is the minimum of trials
    [InlineData(2, 2, 10, 1000, false)]    // two unlucky boots are not a trend
    [InlineData(1, 5, 10, 1000, false)]
    [InlineData(12, 1000, 10, 1000, false)] // the same background as the current build
    [InlineData(60, 1000, 10, 1000, true)]
    public void The_rule_halts_on_a_clear_excess_over_the_current_build_only(long failed, long trials, long baseFailed, long baseTrials, bool halts)
        => Assert.Equal(halts, HealthJudge.Verdict(s_Rule, failed, trials, baseFailed, baseTrials, 4) is not null);

    [Fact]
    public void A_rule_with_a_higher_minimum_of_trials_judges_nothing_before_it()
    {
        // About half the candidate's trials fail against 1 % on the current build, so the excess
        // is plain in both calls and the twentieth trial alone makes the difference.
        var rule = s_Rule with { MinTrials = 20 };
        Assert.Null(HealthJudge.Verdict(rule, 10, 19, 10, 1000, 4));
        Assert.NotNull(HealthJudge.Verdict(rule, 10, 20, 10, 1000, 4));
    }

    /// <summary>
    /// 9 of 61 is 14.75 %, shown as 14.8, and 9 of 1000 is 0.9 %; the closing 4 passed to Verdict
    /// is the build number in the text.
    /// </summary>
    [Fact]
    public void The_halt_line_gives_the_figures()
        => Assert.Equal("halted: 9 of 61 trials failed (14.8 %) against 0.9 % on build 4", HealthJudge.Verdict(s_Rule, 9, 61, 9, 1000, 4));

    [Fact]
    public void A_candidate_with_the_current_builds_1_percent_background_is_halted_in_fewer_than_1_of_1000_roll_outs_judged_after_every_trial()
    {
        // The fixed seed repeats the same draws, so the number of halts does not vary between runs
        // of the test.
        var random = new Random(27);
        var halted = 0;
        for (var run = 0; run < 5000; run++)
        {
            long baseFailed = 0, failed = 0;
            for (var i = 0; i < 2000; i++) if (random.NextDouble() < 0.01) baseFailed++;
            // Judging after each trial gives chance up to 400 openings to look like a trend, which
            // is harder to pass than one verdict at the end. The break counts a roll-out once.
            for (var trials = 1; trials <= 400; trials++)
            {
                if (random.NextDouble() < 0.01) failed++;
                if (HealthJudge.Verdict(s_Rule, failed, trials, baseFailed, 2000, 4) is not null) { halted++; break; }
            }
        }
        // Fewer than 1 in 1000 of 5000 runs means at most 4, since 5 would be exactly 1 in 1000.
        Assert.InRange(halted, 0, 4);
    }

    [Fact]
    public async Task A_failing_candidate_halts_by_itself_devices_get_the_current_build_and_only_an_operator_resumes_it()
    {
        await using var server = await ReleaseServer.StartAsync(o => o.Health.JudgeEvery = TimeSpan.Zero);
        using var a = Build("a");
        using var b = Build("b");
        var idA = await server.PublishAsync(a.Folder);
        var idB = await server.PublishAsync(b.Folder);
        var releases = server.Host.Releases;
        await releases.CreateChannelAsync(1, "production", idA, "test", default);
        await releases.StartRolloutAsync(1, "production", idB, 50, "test", default);
        using var http = new HttpClient();
        // Twenty clean boots of the current build supply the 0.0 % that the halt line compares
        // against.
        for (var i = 0; i < 20; i++) Assert.Equal(202, await PostAsync(http, server, Device(i), Report(HashOf(a))));
        // Two bad of four: not judged yet.
        for (var i = 0; i < 4; i++) Assert.Equal(202, await PostAsync(http, server, Device(100 + i), i < 2 ? Report(HashOf(b), "failed", "crash") : Report(HashOf(b))));
        Assert.Empty(await server.Host.Health!.JudgeAsync());
        // The fifth trial is the third failure, which tips a verdict that 2 of 4 did not.
        Assert.Equal(202, await PostAsync(http, server, Device(104), Report(HashOf(b), "failed", "exception System.NullReferenceException at Orbs.Spawner.Start")));

        var halt = Assert.Single(await server.Host.Health.JudgeAsync());
        Assert.StartsWith("halted: 3 of 5 trials failed (60.0 %) against 0.0 % on build 1", halt, StringComparison.Ordinal);
        var audit = await releases.State.Store.AuditAsync(1);
        Assert.Equal((halt, "health rule"), (audit[0].What, audit[0].Who));
        // At 50 % a good part of these 200 devices would be expected to get b, so a for each of
        // them shows that the halt withholds the candidate.
        for (var i = 0; i < 200; i++) Assert.Equal(HashOf(a), await CatalogHashFor(http, server, Device(i)));
        // A roll-out that is already halted yields no second halt from the same figures.
        Assert.Empty(await server.Host.Health.JudgeAsync());

        // The operator resumes: the trials already judged are not held against it again, new ones are.
        await releases.SetRolloutPercentAsync(1, "production", 10, "test", default);
        Assert.Empty(await server.Host.Health.JudgeAsync());
        var served = new List<string?>();
        for (var i = 0; i < 200; i++) served.Add(await CatalogHashFor(http, server, Device(i)));
        // One device on b is enough to show the roll-out runs again; the exact split at 10 % is
        // not under test.
        Assert.Contains(HashOf(b), served);
        for (var i = 0; i < 5; i++) await PostAsync(http, server, Device(200 + i), Report(HashOf(b), "failed", "hang"));
        // 5 of 5 and not 8 of 10: the count starts afresh at the resume.
        Assert.StartsWith("halted: 5 of 5 trials failed", Assert.Single(await server.Host.Health.JudgeAsync()), StringComparison.Ordinal);
    }
}
