namespace GameServer.Health;

/// <summary>
/// A channel's health rule for its roll-outs: judge the candidate only after <see cref="MinTrials"/> decided trials,
/// and halt it when its failed-trial rate is, with high confidence, more than <see cref="MarginPercent"/> points
/// above the current build's. The judgement counts the candidate's trials since the roll-out was last resumed.
/// </summary>
/// <param name="Platform">The channel's platform.</param>
/// <param name="Channel">The channel's name.</param>
/// <param name="MinTrials">Decided trials of the candidate before any judgement.</param>
/// <param name="MarginPercent">Percentage points the candidate's failed-trial rate may exceed the current build's by.</param>
/// <param name="Candidate">The build the counts below belong to; another candidate starts from nothing.</param>
/// <param name="TrialsAtResume">The candidate's trials when an operator last resumed it: those are not judged again.</param>
/// <param name="FailedAtResume">Its failed trials then.</param>
/// <param name="Halted">Why the rule halted the roll-out, while it is halted.</param>
public sealed record RolloutRule(int Platform, string Channel, int MinTrials = RolloutRule.DefaultMinTrials, double MarginPercent = RolloutRule.DefaultMarginPercent,
    long? Candidate = null, long TrialsAtResume = 0, long FailedAtResume = 0, string? Halted = null)
{
    public const int DefaultMinTrials = 3;
    public const double DefaultMarginPercent = 2;
}
