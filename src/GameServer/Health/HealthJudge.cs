using System.Globalization;

namespace GameServer.Health;

/// <summary>
/// The statistical comparison behind the health rule: a roll-out halts when the lower bound of the candidate's
/// failed-trial rate lies above the current build's rate plus the rule's margin. The bounds are Wilson
/// score intervals at a one-sided 99.99 % (z = 3.72): the rule is judged again with every batch of reports, so each
/// look must be strict for a healthy candidate to get through a whole roll-out; a build that fails most boots still
/// halts at its first few trials.
/// </summary>
public static class HealthJudge
{
    public const double Z = 3.72;

    /// <summary>Failed trials before any halt: two unlucky boots early in a roll-out are not a trend, three of five are.</summary>
    public const int MinFailures = 3;

    /// <summary>The Wilson score interval of <paramref name="failed"/> in <paramref name="trials"/>: (0, 1) with no trial.</summary>
    public static (double Low, double High) Interval(long failed, long trials, double z = Z)
    {
        if (trials <= 0) return (0, 1);
        var n = (double)trials;
        var p = failed / n;
        var z2 = z * z;
        var centre = (p + z2 / (2 * n)) / (1 + z2 / n);
        var half = z * Math.Sqrt(p * (1 - p) / n + z2 / (4 * n * n)) / (1 + z2 / n);
        return (Math.Max(0, centre - half), Math.Min(1, centre + half));
    }

    /// <summary>The audit line of a halt, or null when the candidate may go on.</summary>
    /// <param name="rule">The channel's rule.</param>
    /// <param name="failed">The candidate's failed trials being judged.</param>
    /// <param name="trials">The candidate's decided trials being judged.</param>
    /// <param name="baseFailed">The current build's failed trials on the channel.</param>
    /// <param name="baseTrials">The current build's decided trials on the channel.</param>
    /// <param name="current">The current build, for the line.</param>
    public static string? Verdict(RolloutRule rule, long failed, long trials, long baseFailed, long baseTrials, long? current)
    {
        ArgumentNullException.ThrowIfNull(rule);
        if (trials < Math.Max(1, rule.MinTrials) || failed < MinFailures) return null;
        // The current build's rate as counted (it has had the whole channel for long): a build with no trials counted
        // says nothing of the background, and the candidate answers to the margin alone.
        var background = baseTrials > 0 ? (double)baseFailed / baseTrials : 0;
        if (Interval(failed, trials).Low <= background + rule.MarginPercent / 100) return null;
        var build = current is { } b ? "build " + b.ToString(CultureInfo.InvariantCulture) : "the current build";
        var against = baseTrials > 0 ? $"{Percent(baseFailed, baseTrials)} % on {build}" : $"no trials counted on {build}";
        return string.Create(CultureInfo.InvariantCulture, $"halted: {failed} of {trials} trials failed ({Percent(failed, trials)} %) against {against}");
    }

    static string Percent(long part, long whole) => (100.0 * part / whole).ToString("0.0", CultureInfo.InvariantCulture);
}
