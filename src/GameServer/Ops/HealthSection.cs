/*
 * Builds the health part of the operator page as one HTML string. RenderAsync reads the rules and
 * plans once, then the hourly counts channel by channel, and Channel appends a section for each: a
 * state line, a table of builds and two forms. Step words the progress of a staged plan for the
 * state line, and Chart draws a build's last hours for its table row. Nothing here changes a
 * roll-out; the forms post to other routes. Hours are counted as whole hours since the Unix epoch
 * throughout.
 */
using System.Globalization;
using System.Text;
using GameServer.Health;
using GameServer.Store;
using static GameServer.Ops.Html;

namespace GameServer.Ops;

/// <summary>
/// The page's health part: per channel the current build and the candidate with their shares and the roll-out's
/// state, per build the counts of the last two weeks with the failed-trial rate's interval, and a small chart of
/// boots and failed trials per hour drawn here as SVG (the page runs no scripts); then the channel's health rule.
/// </summary>
static class HealthSection
{
    /// <summary>Hours of counts the page reads.</summary>
    public const int Hours = 14 * 24;

    /// <summary>Hours the chart spans.</summary>
    const int ChartHours = 48;

    /// <summary>
    /// Without a store the result is an empty string, so the page shows no health heading at all.
    /// </summary>
    public static async Task<string> RenderAsync(ReleaseSnapshot s, IHealthStore? store, string token, DateTimeOffset now, CancellationToken cancel)
    {
        if (store is null) return "";
        // Keyed by platform and name together, since two platforms may use the same channel name.
        // ToDictionary throws on a repeated key, so the store must hold at most one rule and one
        // plan per channel.
        var rules = (await store.RulesAsync(cancel)).ToDictionary(r => (r.Platform, r.Channel));
        var plans = (await store.PlansAsync(cancel)).ToDictionary(p => (p.Platform, p.Channel));
        // The same unit ReportCheck stamps on each report, Unix seconds divided by 3600; the two
        // must agree or the chart's bars shift.
        var nowHour = now.ToUnixTimeSeconds() / 3600;
        var body = new StringBuilder("<h2>Health</h2>");
        var channels = s.Channels.Values.OrderBy(c => c.Platform).ThenBy(c => c.Name, StringComparer.Ordinal).ToList();
        if (channels.Count == 0) body.Append("<p>No channel yet: boot reports are counted per channel and build.</p>");
        foreach (var ch in channels)
        {
            var health = BuildHealth.Of(await store.HealthAsync(ch.Platform, ch.Name, nowHour - Hours, cancel));
            // A channel with no saved rule is shown with the record's defaults, 3 trials and 2
            // points; nothing is written to the store.
            var rule = rules.GetValueOrDefault((ch.Platform, ch.Name)) ?? new RolloutRule(ch.Platform, ch.Name);
            Channel(body, ch, health, rule, plans.GetValueOrDefault((ch.Platform, ch.Name)), now, token);
        }
        return body.ToString();
    }

    static void Channel(StringBuilder body, ChannelRecord ch, IReadOnlyDictionary<long, BuildHealth> health, RolloutRule rule, RolloutPlan? plan, DateTimeOffset now, string token)
    {
        var nowHour = now.ToUnixTimeSeconds() / 3600;
        // The prefix of the element ids in this section; platform and name together keep them
        // apart between channels.
        var id = $"health-{N(ch.Platform)}-{E(ch.Name)}";
        body.Append(CultureInfo.InvariantCulture, $"<section class=\"health\" id=\"{id}\"><h3>{E(ch.Name)} (platform {N(ch.Platform)})</h3>");
        var current = ch.CurrentBuild is { } c ? $"current build {N(c)} ({N(100 - ch.NextPercent)} %)" : "no current build";
        // A candidate at 0 % is shown as halted. The rule's reason is used only when the rule's
        // counts belong to this very build, as the text may otherwise concern an earlier
        // candidate; the general wording stands in then, and when no reason is kept.
        if (ch.NextBuild is { } next && ch.NextPercent == 0)
            body.Append(CultureInfo.InvariantCulture, $"<p class=\"state halted\" id=\"{id}-state\">{current} · candidate build {N(next)} <b>halted</b> (0 %): {E(rule.Candidate == next ? rule.Halted ?? "no device is offered it" : "no device is offered it")}. To resume it, give it a share again.</p>");
        else if (ch.NextBuild is { } n)
            body.Append(CultureInfo.InvariantCulture, $"<p class=\"state\" id=\"{id}-state\">{current} · candidate build {N(n)} ({N(ch.NextPercent)} %), judged by the health rule below{Step(plan, n, ch.NextPercent, health.GetValueOrDefault(n), now)}</p>");
        else body.Append(CultureInfo.InvariantCulture, $"<p class=\"state\" id=\"{id}-state\">{current} · no roll-out</p>");

        // Ten columns: the row for a build without boots fills two and spans the other eight, so a
        // new column must change that colspan too.
        body.Append("<table class=\"builds-health\"><tr><th>Build</th><th>Share</th><th>Boots</th><th>Confirmed</th><th>Failed (top classes)</th><th>Rolled back</th>"
            + "<th>Failed-trial rate</th><th>Hand-over p50 / p95</th><th>Bytes per device</th><th>Last 48 h</th></tr>");
        // The candidate comes first, then the current build, then other builds with counts,
        // highest id first. OfType drops a null build, and Distinct keeps the first place of a
        // repeated one: candidate 12, current 10 and counts for 9, 10 and 12 give 12, 10, 9.
        var shown = new[] { ch.NextBuild, ch.CurrentBuild }.OfType<long>().Concat(health.Keys.OrderDescending()).Distinct().ToList();
        foreach (var b in shown)
        {
            // The current build has what the candidate leaves: at 25 % for the candidate it shows
            // 75 %, and without a candidate 100 %. Other builds get an empty cell.
            var share = b == ch.NextBuild ? N(ch.NextPercent) + " %" : b == ch.CurrentBuild ? N(100 - (ch.NextBuild is null ? 0 : ch.NextPercent)) + " %" : "";
            if (health.GetValueOrDefault(b) is not { } h)
            {
                body.Append(CultureInfo.InvariantCulture, $"<tr id=\"{id}-build-{N(b)}\"><td>build {N(b)}</td><td>{share}</td><td colspan=\"8\">no boot reported yet</td></tr>");
                continue;
            }
            // The class texts began as report fields sent by devices, so they are encoded like the
            // names.
            var classes = h.TopClasses.Count == 0 ? "" : "<br><small>" + string.Join("<br>", h.TopClasses.Select(x => $"{E(x.Class)}: {N(x.Count)}")) + "</small>";
            // An interval stands for at least one decided trial. The cast makes the division
            // fractional: 3 failed of 40 give 0.075, shown as 7.5 %.
            var rate = h.Interval is { } i ? $"{Pct((double)h.Failed / h.Trials)} ({Pct(i.Low)} to {Pct(i.High)})" : "no trial yet";
            // The 95th percentile must be set whenever the median is; Value would throw otherwise.
            var times = h.HandOverP50 is { } p50 ? $"{Ms(p50)} / {Ms(h.HandOverP95!.Value)}" : "";
            body.Append(CultureInfo.InvariantCulture, $"<tr id=\"{id}-build-{N(b)}\"><td>build {N(b)}</td><td>{share}</td><td>{N(h.Boots)}</td><td>{N(h.Confirmed)}</td>"
                + $"<td>{N(h.Failed)}{classes}</td><td>{N(h.RolledBack)}</td><td>{rate}</td><td>{times}</td><td>{(h.BytesPerDevice is { } bpd ? Size((long)bpd) : "")}</td><td>{Chart(h, nowHour)}</td></tr>");
        }
        body.Append("</table>");
        // Both forms carry the antiforgery token and name their channel in hidden fields. Without
        // a plan the shares box is empty, a text RolloutPlan.ParseSteps reads as no steps, and the
        // suggested steps appear only as a placeholder, which a browser does not submit.
        body.Append(CultureInfo.InvariantCulture, $"""
            <form class="inline" method="post" action="/ops/channel/health-rule" id="{id}-rule">{Hidden(token)}
              <b>Health rule</b>: halt the candidate when its failed-trial rate is clearly above the current build's<br>
              <input type="hidden" name="platform" value="{N(ch.Platform)}"><input type="hidden" name="channel" value="{E(ch.Name)}">
              <label>after at least <input type="number" name="minTrials" min="1" max="100000" value="{N(rule.MinTrials)}"> trials</label>
              <label>by more than <input type="number" name="margin" min="0" max="100" step="0.1" value="{rule.MarginPercent.ToString("0.#", CultureInfo.InvariantCulture)}"> points</label>
              <button type="submit">Save rule</button></form>
            <form class="inline" method="post" action="/ops/channel/rollout-plan" id="{id}-plan">{Hidden(token)}
              <b>Staged plan</b>: while healthy, widen the roll-out by itself to each share in turn (none: only by hand)<br>
              <input type="hidden" name="platform" value="{N(ch.Platform)}"><input type="hidden" name="channel" value="{E(ch.Name)}">
              <label>shares <input type="text" name="steps" size="14" value="{E(plan?.StepsText ?? "")}" placeholder="{E(RolloutPlan.Text(RolloutPlan.SuggestedSteps))}"> %</label>
              <label>each after <input type="number" name="stepMinutes" min="0" max="{N(RolloutPlan.MaxStepMinutes)}" value="{N(plan?.StepMinutes ?? RolloutPlan.DefaultStepMinutes)}"> min</label>
              <label>and <input type="number" name="stepTrials" min="1" max="{N(RolloutPlan.MaxStepTrials)}" value="{N(plan?.StepTrials ?? RolloutPlan.DefaultStepTrials)}"> healthy trials</label>
              <button type="submit">Save plan</button></form></section>
            """);
    }

    // Where a running roll-out stands in its channel's plan.
    static string Step(RolloutPlan? plan, long candidate, int percent, BuildHealth? h, DateTimeOffset now)
    {
        if (plan is null) return "; no staged plan: it widens only by hand";
        // With steps 1, 5, 25, 100 a share of 5 gives 25 as the next, while 100 gives null and
        // ends here.
        if (plan.NextStep(percent) is not { } next) return $"; the staged plan ({E(plan.StepsText)} %) widens it no further";
        // The stored start time and trial count belong to another candidate or share, so showing
        // progress from them would mislead; only the conditions are named.
        if (plan.Candidate != candidate || plan.AtPercent != percent) return $"; the staged plan widens it to {N(next)} % after {N(plan.StepMinutes)} min and {N(plan.StepTrials)} healthy trials, counted from the rule's next look";
        // Whole minutes, rounded down; a start later than this clock shows as 0.
        var minutes = Math.Max(0, (long)(now - DateTimeOffset.FromUnixTimeMilliseconds(plan.SteppedAtMs)).TotalMinutes);
        // Trials since the step began: 95 now and 40 at its start give 55. A build with no counts
        // would come out negative and is shown as 0.
        var trials = Math.Max(0, (h?.Trials ?? 0) - plan.TrialsAtStep);
        return $"; the staged plan widens it to {N(next)} % after {N(plan.StepMinutes)} min and {N(plan.StepTrials)} healthy trials at {N(percent)} % (so far {N(minutes)} min, {N(trials)} trials)";
    }

    // Bars of boots per hour, with the failed trials of each hour over them in red; the tallest hour fills the height.
    static string Chart(BuildHealth h, long nowHour)
    {
        // 192 / 48 makes each hour 4 pixels wide; bars are drawn 3 wide, which leaves a gap of
        // one. Keep the width a multiple of ChartHours, or the integer division leaves an empty
        // strip on the right.
        const int width = 192, height = 36, bar = width / ChartHours;
        var byHour = h.Hours.Where(x => x.Hour > nowHour - ChartHours).ToDictionary(x => x.Hour);
        // DefaultIfEmpty keeps Max from throwing when no hour is in range, and the floor of 1
        // prevents a division by zero below.
        var most = Math.Max(1, byHour.Values.Select(x => x.Boots).DefaultIfEmpty(0).Max());
        var svg = new StringBuilder(string.Create(CultureInfo.InvariantCulture, $"<svg class=\"chart\" width=\"{width}\" height=\"{height}\" viewBox=\"0 0 {width} {height}\" role=\"img\" aria-label=\"boots and failed trials per hour, build {N(h.Build)}\"><rect width=\"{width}\" height=\"{height}\" fill=\"#f0f1f4\"/>"));
        for (var k = 0; k < ChartHours; k++)
        {
            // Slot 0 is the hour 47 before now, and slot 47 the current one. An hour without
            // counts leaves its slot blank.
            if (!byHour.TryGetValue(nowHour - ChartHours + 1 + k, out var x)) continue;
            // At least one pixel, so that a quiet hour stays visible: 1 boot against a peak of 200
            // would round to 0.
            var boots = Math.Max(1, (int)Math.Round(height * (double)x.Boots / most));
            // Scaled by the same peak as the boots, so both bars compare: 50 failed against a peak
            // of 200 are 9 pixels. No failures draw nothing.
            var failed = x.Failed == 0 ? 0 : Math.Max(1, (int)Math.Round(height * (double)x.Failed / most));
            // SVG counts y downwards, so a bar starts at height minus its own height to stand on
            // the bottom edge. The failed bar must be appended after this one to be painted over
            // it.
            svg.Append(CultureInfo.InvariantCulture, $"<rect x=\"{k * bar}\" y=\"{height - boots}\" width=\"{bar - 1}\" height=\"{boots}\" fill=\"#8a9bb0\"/>");
            if (failed > 0) svg.Append(CultureInfo.InvariantCulture, $"<rect class=\"failed\" x=\"{k * bar}\" y=\"{height - failed}\" width=\"{bar - 1}\" height=\"{failed}\" fill=\"#c8382c\"/>");
        }
        return svg.Append("</svg>").ToString();
    }

    /// <summary>
    /// Takes a fraction, not a percentage: 0.075 becomes "7.5 %".
    /// </summary>
    static string Pct(double f) => (100 * f).ToString("0.0", CultureInfo.InvariantCulture) + " %";

    /// <summary>
    /// 850 becomes "850 ms" and 1234 becomes "1.23 s".
    /// </summary>
    static string Ms(double ms) => ms < 1000 ? ms.ToString("0", CultureInfo.InvariantCulture) + " ms" : (ms / 1000).ToString("0.0#", CultureInfo.InvariantCulture) + " s";
}
