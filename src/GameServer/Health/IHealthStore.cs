namespace GameServer.Health;

/// <summary>
/// Where boot reports are counted: raw reports for a bounded time (their ids make a resent report count once), and
/// per build, channel and hour the counts the page and the health rule read. Counts are added in the database
/// (value = value + n), so any number of instances on one database add up.
/// </summary>
public interface IHealthStore
{
    /// <summary>Stores the reports whose ids are new and adds them to the counts, in one transaction; returns those ids.</summary>
    Task<IReadOnlySet<string>> AddReportsAsync(IReadOnlyList<CheckedReport> reports, DateTimeOffset at, CancellationToken cancel = default);

    /// <summary>A channel's counts from <paramref name="sinceHour"/> on.</summary>
    Task<HealthData> HealthAsync(int platform, string channel, long sinceHour, CancellationToken cancel = default);

    /// <summary>Every channel's health rule that was ever changed or used.</summary>
    Task<IReadOnlyList<RolloutRule>> RulesAsync(CancellationToken cancel = default);

    /// <summary>Writes a rule; with <paramref name="what"/> also its audit line.</summary>
    Task SaveRuleAsync(RolloutRule rule, DateTimeOffset at, string who, string? what, CancellationToken cancel = default);

    /// <summary>
    /// Halts the roll-out of <paramref name="candidate"/> (no device is offered it) and writes the audit line, unless it
    /// is no longer running or already halted (another instance got there first): then false and nothing written.
    /// </summary>
    Task<bool> HaltAsync(int platform, string channel, long candidate, string why, DateTimeOffset at, CancellationToken cancel = default);

    /// <summary>Every channel's staged plan.</summary>
    Task<IReadOnlyList<RolloutPlan>> PlansAsync(CancellationToken cancel = default);

    /// <summary>Writes a plan (one without steps is removed); with <paramref name="what"/> also its audit line.</summary>
    Task SavePlanAsync(RolloutPlan plan, DateTimeOffset at, string who, string? what, CancellationToken cancel = default);

    /// <summary>
    /// Widens the roll-out of <paramref name="candidate"/> from <paramref name="from"/> to <paramref name="progress"/>'s
    /// share, starts the plan's next step and writes the audit line, unless the roll-out is no longer at that share
    /// (halted, changed by an operator, or widened by another instance): then false and nothing written.
    /// </summary>
    Task<bool> WidenAsync(RolloutPlan progress, long candidate, int from, string why, DateTimeOffset at, CancellationToken cancel = default);

    /// <summary>Deletes raw reports received before <paramref name="before"/>; the counts stay.</summary>
    Task<int> PruneReportsAsync(DateTimeOffset before, CancellationToken cancel = default);
}
