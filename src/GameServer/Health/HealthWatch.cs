using System.Globalization;
using GameServer.Store;

namespace GameServer.Health;

/// <summary>
/// Judges every running roll-out by its channel's health rule, and halts one that trips it: no new device is offered
/// the candidate and devices on it are offered the current build at their next start. A healthy one on a channel
/// with a staged plan is widened to the plan's next share when its step is over. Every instance judges; the store
/// lets only the first halt or widening write. Also drops raw reports past their keeping time.
/// </summary>
public sealed class HealthWatch : IAsyncDisposable
{
    readonly ReleaseState m_State;
    readonly IHealthStore m_Store;
    readonly HealthOptions m_Options;
    readonly TimeProvider m_Time;
    readonly ServerLog m_Log;
    readonly CancellationTokenSource m_Stop = new();
    readonly SemaphoreSlim m_Judging = new(1, 1);
    Task m_Loop = Task.CompletedTask;
    DateTimeOffset m_LastPrune = DateTimeOffset.MinValue;
    bool m_Failing;

    public HealthWatch(ReleaseState state, IHealthStore store, HealthOptions options, TimeProvider time, ServerLog log)
    {
        m_State = state;
        m_Store = store;
        m_Options = options;
        m_Time = time;
        m_Log = log;
    }

    public void Start()
    {
        if (m_Options.JudgeEvery > TimeSpan.Zero) m_Loop = LoopAsync();
    }

    async Task LoopAsync()
    {
        using var timer = new PeriodicTimer(m_Options.JudgeEvery);
        try
        {
            while (await timer.WaitForNextTickAsync(m_Stop.Token))
            {
                try
                {
                    await JudgeAsync(m_Stop.Token);
                    if (m_Failing) { m_Failing = false; m_Log.Warning("the health rule reads the store again"); }
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    if (!m_Failing) { m_Failing = true; m_Log.Warning($"the health rule cannot read the store ({e.Message}); roll-outs are not judged until it can"); }
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>Judges every running roll-out once; returns the audit lines of the halts and widenings this call made.</summary>
    public async Task<IReadOnlyList<string>> JudgeAsync(CancellationToken cancel = default)
    {
        await m_Judging.WaitAsync(cancel);
        try
        {
            var now = m_Time.GetUtcNow();
            if (now - m_LastPrune > TimeSpan.FromHours(1))
            {
                await m_Store.PruneReportsAsync(now - m_Options.KeepReports, cancel);
                m_LastPrune = now;
            }
            var snapshot = await m_State.RefreshAsync(cancel);
            var rules = (await m_Store.RulesAsync(cancel)).ToDictionary(r => (r.Platform, r.Channel));
            var plans = (await m_Store.PlansAsync(cancel)).ToDictionary(p => (p.Platform, p.Channel));
            var halts = new List<string>();
            foreach (var ch in snapshot.Channels.Values)
            {
                if (ch.NextBuild is not { } candidate) continue;
                var rule = rules.GetValueOrDefault((ch.Platform, ch.Name)) ?? new RolloutRule(ch.Platform, ch.Name);
                var plan = plans.GetValueOrDefault((ch.Platform, ch.Name));
                var health = BuildHealth.Of(await m_Store.HealthAsync(ch.Platform, ch.Name, 0, cancel));
                var cand = health.GetValueOrDefault(candidate);
                var (failed, trials) = (cand?.Failed ?? 0, cand?.Trials ?? 0);
                if (rule.Candidate != candidate)
                {
                    // A new candidate on the channel: judged from its first trial.
                    rule = rule with { Candidate = candidate, TrialsAtResume = 0, FailedAtResume = 0, Halted = null };
                    await m_Store.SaveRuleAsync(rule, now, SqlReleaseStore.HealthRuleWho, null, cancel);
                }
                if (ch.NextPercent == 0) continue;
                if (rule.Halted is not null)
                {
                    // An operator gave it a share again: what the rule judged before is not judged again.
                    rule = rule with { TrialsAtResume = trials, FailedAtResume = failed, Halted = null };
                    await m_Store.SaveRuleAsync(rule, now, SqlReleaseStore.HealthRuleWho, null, cancel);
                    // The plan's step starts again too, at the share the operator gave: what came before the halt is no proof.
                    if (plan is not null)
                    {
                        plan = plan.StepFrom(candidate, ch.NextPercent, trials, now);
                        await m_Store.SavePlanAsync(plan, now, SqlReleaseStore.HealthRuleWho, null, cancel);
                    }
                }
                var current = ch.CurrentBuild is { } c ? health.GetValueOrDefault(c) : null;
                var verdict = HealthJudge.Verdict(rule, failed - rule.FailedAtResume, trials - rule.TrialsAtResume, current?.Failed ?? 0, current?.Trials ?? 0, ch.CurrentBuild);
                if (verdict is null)
                {
                    if (plan is not null && await StepAsync(plan, ch, candidate, trials, now, cancel) is { } widened) halts.Add(widened);
                    continue;
                }
                var line = $"{verdict}; the roll-out of build {candidate} on {ch.Name} (platform {ch.Platform}) is halted until an operator resumes it";
                if (await m_Store.HaltAsync(ch.Platform, ch.Name, candidate, line, now, cancel))
                {
                    m_Log.Warning(line);
                    halts.Add(line);
                }
            }
            if (halts.Count > 0) await m_State.RefreshAsync(cancel);
            return halts;
        }
        finally { m_Judging.Release(); }
    }

    // Widens a healthy roll-out whose step is over; a step belongs to one candidate at one share, so another candidate
    // or a share an operator set starts it afresh.
    async Task<string?> StepAsync(RolloutPlan plan, ChannelRecord ch, long candidate, long trials, DateTimeOffset now, CancellationToken cancel)
    {
        if (plan.Candidate != candidate || plan.AtPercent != ch.NextPercent)
        {
            await m_Store.SavePlanAsync(plan.StepFrom(candidate, ch.NextPercent, trials, now), now, SqlReleaseStore.HealthRuleWho, null, cancel);
            return null;
        }
        if (plan.Due(ch.NextPercent, trials, now) is not { } to) return null;
        var minutes = (long)(now - DateTimeOffset.FromUnixTimeMilliseconds(plan.SteppedAtMs)).TotalMinutes;
        var line = string.Create(CultureInfo.InvariantCulture,
            $"widened: build {candidate} on {ch.Name} (platform {ch.Platform}) from {ch.NextPercent} % to {to} % after {minutes} min and {trials - plan.TrialsAtStep} healthy trials at {ch.NextPercent} % (staged plan {plan.StepsText} %)");
        if (!await m_Store.WidenAsync(plan.StepFrom(candidate, to, trials, now), candidate, ch.NextPercent, line, now, cancel)) return null;
        m_Log.Info(line);
        return line;
    }

    public async ValueTask DisposeAsync()
    {
        await m_Stop.CancelAsync();
        await m_Loop;
        m_Stop.Dispose();
        m_Judging.Dispose();
    }
}
