/*
 * Keeps the staged plan of each roll-out, one row per platform and channel name, and moves a
 * roll-out on to a larger share. PlansAsync reads the plans, SavePlanAsync stores or removes one,
 * and WidenAsync changes the channel's share and the plan's progress together. Both writers go
 * through SavePlan inside their own transaction, which Audit joins.
 */
using System.Data.Common;
using GameServer.Health;

namespace GameServer.Store;

// The staged plans of roll-outs: a table of their own, so stores made before plans existed need no migration.
public abstract partial class SqlReleaseStore
{
    static string[] PlanTables() =>
    [
        "CREATE TABLE IF NOT EXISTS rollout_plans (platform INTEGER NOT NULL, name TEXT NOT NULL, steps TEXT NOT NULL, step_minutes INTEGER NOT NULL, step_trials INTEGER NOT NULL, " +
        "candidate BIGINT NULL, at_percent INTEGER NOT NULL, stepped_at BIGINT NOT NULL, trials_at_step BIGINT NOT NULL, PRIMARY KEY (platform, name))",
    ];

    /// <summary>
    /// Reads all plans in one statement, in no set order. A candidate that is NULL in the table
    /// comes back as null.
    /// </summary>
    public async Task<IReadOnlyList<RolloutPlan>> PlansAsync(CancellationToken cancel = default)
    {
        await using var c = await OpenAsync(cancel);
        await using var cmd = Command(c, null, "SELECT platform, name, steps, step_minutes, step_trials, candidate, at_percent, stepped_at, trials_at_step FROM rollout_plans");
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        var list = new List<RolloutPlan>();
        while (await r.ReadAsync(cancel))
        {
            // Only this store writes the steps, from steps it checked; a row it cannot read is skipped rather than guessed at.
            if (RolloutPlan.ParseSteps(r.GetString(2), out _) is not { Count: > 0 } steps) continue;
            list.Add(new RolloutPlan(r.GetInt32(0), r.GetString(1), steps, r.GetInt32(3), r.GetInt32(4), r.IsDBNull(5) ? null : r.GetInt64(5), r.GetInt32(6), r.GetInt64(7), r.GetInt64(8)));
        }
        return list;
    }

    public async Task SavePlanAsync(RolloutPlan plan, DateTimeOffset at, string who, string? what, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(plan);
        await using var c = await OpenAsync(cancel);
        await using var tx = await c.BeginTransactionAsync(cancel);
        // A plan without steps means "no plan": its row is deleted. This keeps empty step lists
        // out of the table, which PlansAsync would skip anyway.
        if (plan.Steps.Count == 0)
            await Exec(c, tx, "DELETE FROM rollout_plans WHERE platform = @p AND name = @n", cancel, ("p", plan.Platform), ("n", plan.Channel));
        else await SavePlan(c, tx, plan, cancel);
        if (what is not null) await Audit(c, tx, at, who, what, cancel);
        await tx.CommitAsync(cancel);
    }

    /// <summary>
    /// Replaces the whole row, progress included. The nullable candidate can go through Exec
    /// because Command types a null as Int64, which fits its column.
    /// </summary>
    static Task SavePlan(DbConnection c, DbTransaction tx, RolloutPlan plan, CancellationToken cancel)
        => Exec(c, tx,
            "INSERT INTO rollout_plans (platform, name, steps, step_minutes, step_trials, candidate, at_percent, stepped_at, trials_at_step) VALUES (@p, @n, @s, @min, @tr, @cand, @at, @since, @base) " +
            "ON CONFLICT (platform, name) DO UPDATE SET steps = excluded.steps, step_minutes = excluded.step_minutes, step_trials = excluded.step_trials, " +
            "candidate = excluded.candidate, at_percent = excluded.at_percent, stepped_at = excluded.stepped_at, trials_at_step = excluded.trials_at_step",
            cancel, ("p", plan.Platform), ("n", plan.Channel), ("s", plan.StepsText), ("min", plan.StepMinutes), ("tr", plan.StepTrials),
            ("cand", plan.Candidate), ("at", plan.AtPercent), ("since", plan.SteppedAtMs), ("base", plan.TrialsAtStep));

    /// <summary>
    /// Here progress holds the plan as it should be afterwards, and from the share before. To go
    /// from 5 to 25 percent, from is 5 and progress.AtPercent is 25; if another instance has
    /// already moved the share, no row still has 5 and the result is false. The update checks
    /// candidate while the plan row stores progress.Candidate, so the two should agree.
    /// </summary>
    public async Task<bool> WidenAsync(RolloutPlan progress, long candidate, int from, string why, DateTimeOffset at, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(progress);
        await using var c = await OpenAsync(cancel);
        await using var tx = await c.BeginTransactionAsync(cancel);
        // Only the instance whose update finds the roll-out still at the share it judged widens it and writes the line.
        await using (var cmd = Command(c, tx, "UPDATE channels SET next_percent = @to, updated_at = @at WHERE platform = @p AND name = @n AND next_build = @b AND next_percent = @from",
            ("to", progress.AtPercent), ("at", at.ToUnixTimeMilliseconds()), ("p", progress.Platform), ("n", progress.Channel), ("b", candidate), ("from", from)))
            if (await cmd.ExecuteNonQueryAsync(cancel) != 1) { await tx.RollbackAsync(cancel); return false; }
        // Saved only after the update has won, and in its transaction, so the plan's at_percent
        // and the channel's next_percent change together or not at all.
        await SavePlan(c, tx, progress, cancel);
        await Audit(c, tx, at, HealthRuleWho, why, cancel);
        await tx.CommitAsync(cancel);
        return true;
    }
}
