using System.Globalization;

namespace GameServer.Health;

/// <summary>
/// A channel's staged plan for its roll-outs: while the health rule finds the candidate healthy, its share widens by
/// itself to the next of <see cref="Steps"/> once it has spent <see cref="StepMinutes"/> and
/// <see cref="StepTrials"/> decided trials at the share it has. A channel without a plan widens only by hand.
/// </summary>
/// <param name="Platform">The channel's platform.</param>
/// <param name="Channel">The channel's name.</param>
/// <param name="Steps">The shares in percent, rising; the last one is where widening stops.</param>
/// <param name="StepMinutes">Minutes a share is held before the next.</param>
/// <param name="StepTrials">Decided trials of the candidate at a share before the next.</param>
/// <param name="Candidate">The build the step below belongs to; another candidate starts a step afresh.</param>
/// <param name="AtPercent">The share the step began at; a share set by hand starts a step afresh.</param>
/// <param name="SteppedAtMs">When the step began, in Unix milliseconds.</param>
/// <param name="TrialsAtStep">The candidate's decided trials when the step began.</param>
public sealed record RolloutPlan(int Platform, string Channel, IReadOnlyList<int> Steps, int StepMinutes = RolloutPlan.DefaultStepMinutes,
    int StepTrials = RolloutPlan.DefaultStepTrials, long? Candidate = null, int AtPercent = 0, long SteppedAtMs = 0, long TrialsAtStep = 0)
{
    public const int DefaultStepMinutes = 60;
    public const int DefaultStepTrials = 100;
    public const int MaxSteps = 10;
    public const int MaxStepMinutes = 7 * 24 * 60;
    public const int MaxStepTrials = 1_000_000;

    /// <summary>The steps a careful team starts from, offered on the page.</summary>
    public static readonly IReadOnlyList<int> SuggestedSteps = [1, 5, 25, 100];

    /// <summary>The first step above <paramref name="percent"/>, or null past the last.</summary>
    public int? NextStep(int percent)
    {
        foreach (var s in Steps) if (s > percent) return s;
        return null;
    }

    /// <summary>
    /// The share to widen to from <paramref name="percent"/>, with the candidate at <paramref name="trials"/> decided
    /// trials at <paramref name="now"/>; null while the step lasts, or past the last step.
    /// </summary>
    public int? Due(int percent, long trials, DateTimeOffset now)
        => NextStep(percent) is { } next && now.ToUnixTimeMilliseconds() - SteppedAtMs >= StepMinutes * 60_000L && trials - TrialsAtStep >= StepTrials ? next : null;

    /// <summary>This plan with a step starting now at <paramref name="percent"/> for <paramref name="candidate"/>.</summary>
    public RolloutPlan StepFrom(long candidate, int percent, long trials, DateTimeOffset now)
        => this with { Candidate = candidate, AtPercent = percent, SteppedAtMs = now.ToUnixTimeMilliseconds(), TrialsAtStep = trials };

    public string StepsText => Text(Steps);

    public static string Text(IEnumerable<int> steps) => string.Join(", ", steps.Select(s => s.ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// Reads steps written as "1, 5, 25, 100" (commas, spaces or both between them); empty means no plan. Null and
    /// the reason when they are not whole percents from 1 to 100, rising, at most <see cref="MaxSteps"/>.
    /// </summary>
    public static IReadOnlyList<int>? ParseSteps(string text, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(text);
        var parts = text.Split([',', ' '], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var steps = new List<int>(parts.Length);
        problem = null;
        foreach (var part in parts)
        {
            if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var s) || s is < 1 or > 100)
                problem = $"\"{part}\" is not a share from 1 to 100 %";
            else if (steps.Count > 0 && s <= steps[^1])
                problem = "the steps must rise, each above the one before";
            if (problem is not null) return null;
            steps.Add(s);
        }
        if (steps.Count > MaxSteps) { problem = $"a plan has at most {MaxSteps.ToString(CultureInfo.InvariantCulture)} steps"; return null; }
        return steps;
    }
}
