using System.Globalization;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using GameServer.Store;

namespace GameServer.Releases;

/// <summary>
/// The changes an operator makes: publish a build, make or delete a channel, point a channel at a build (also a
/// roll-back), run a roll-out, note a build, edit the app info. Each checks what it is given against the store's
/// current state, writes through the store (which records who did it), brings the in-memory state up to date and
/// returns the audit line. The page and the API both come here, so they refuse the same things.
/// </summary>
public sealed partial class ReleaseService(ReleaseState state, BuildLibrary library, AppInfoStore files, ECDsa? publicKey, long maxUploadBytes, TimeProvider time)
{
    public ReleaseState State => state;
    public BuildLibrary Library => library;
    public long MaxUploadBytes => maxUploadBytes;
    public TimeProvider Time => time;
    public AppInfoStore AppInfoFiles => files;

    [GeneratedRegex("^[a-z0-9][a-z0-9_-]{0,31}$")]
    public static partial Regex ChannelName();

    /// <summary>Checks and records an uploaded build; an identical build published before gives that build.</summary>
    public async Task<(BuildRecord Build, bool Added)> PublishAsync(Stream upload, string who, CancellationToken cancel)
    {
        var accepted = await library.AcceptAsync(upload, maxUploadBytes, publicKey, cancel);
        (BuildRecord, bool) result;
        try { result = await state.Store.AddBuildAsync(accepted.CatalogHash, accepted.Size, accepted.Bundles, time.GetUtcNow(), who, cancel); }
        catch (Exception e)
        {
            // Files without a record would never be served or cleaned: take them out again.
            library.Withdraw(accepted, state.Current.Builds.Values.Select(b => b.CatalogHash));
            if (e is OperationCanceledException) throw;
            throw new ReleaseRefusedException(503, $"the release store cannot be reached ({e.Message}), so the build was not recorded; publish it again later");
        }
        await state.RefreshAsync(cancel);
        return result;
    }

    /// <summary>The platforms an operator may choose: 1, those with app info (a file or saved here) and those with channels.</summary>
    public IReadOnlyList<int> Platforms(ReleaseSnapshot s)
        => s.AppInfo.Keys.Concat(files.Platforms()).Concat(s.Channels.Keys.Select(k => k.Platform)).Append(1).Distinct().Order().ToList();

    /// <summary>Makes a channel, on a platform that exists, with the build its devices get.</summary>
    /// <remarks>Only this makes a channel: a mistyped name elsewhere is refused instead of becoming a new channel.</remarks>
    public async Task<string> CreateChannelAsync(int platform, string channel, long build, string who, CancellationToken cancel)
    {
        var s = await state.RefreshAsync(cancel);
        CheckChannelName(channel);
        RequirePlatform(s, platform);
        RequireBuild(s, build);
        if (s.Channel(platform, channel) is not null) throw new ReleaseRefusedException(409, $"there is a channel \"{channel}\" on platform {P(platform)} already");
        return await Save(null, new ChannelRecord(platform, channel, build, null, 0, time.GetUtcNow()), who,
            $"made the channel {channel} (platform {P(platform)}) on build {P(build)}", cancel);
    }

    /// <summary>Removes a channel; its devices then get what a server without that channel serves.</summary>
    public async Task<string> DeleteChannelAsync(int platform, string channel, string who, CancellationToken cancel)
    {
        var s = await state.RefreshAsync(cancel);
        var ch = RequireChannel(s, platform, channel);
        if (ch.NextBuild is { } next)
            throw new ReleaseRefusedException(409, $"{channel} (platform {P(platform)}) is rolling out build {P(next)}; finish or stop the roll-out before deleting the channel");
        var what = $"deleted the channel {channel} (platform {P(platform)}), which was on build {(ch.CurrentBuild is { } c ? P(c) : "none")}";
        await state.Store.DeleteChannelAsync(platform, channel, time.GetUtcNow(), who, what, cancel);
        await state.RefreshAsync(cancel);
        return what;
    }

    /// <summary>Points a channel at a build and ends any roll-out on it; pointing it at an earlier build is a roll-back.</summary>
    public async Task<string> SetCurrentAsync(int platform, string channel, long build, string who, CancellationToken cancel)
    {
        var s = await state.RefreshAsync(cancel);
        var existing = RequireChannel(s, platform, channel);
        RequireBuild(s, build);
        var what = IsRollBack(existing, build)
            ? $"rolled back {channel} (platform {P(platform)}) from build {P(Newest(existing))} to build {P(build)}"
            : $"set {channel} (platform {P(platform)}) to build {P(build)}" + (existing.CurrentBuild is { } w ? $" (was build {P(w)})" : "");
        if (existing.NextBuild is { } next) what += $"; ended the roll-out of build {P(next)}";
        return await Save(existing, existing with { CurrentBuild = build, NextBuild = null, NextPercent = 0, UpdatedAt = time.GetUtcNow() }, who, what, cancel);
    }

    /// <summary>True when pointing <paramref name="channel"/> at <paramref name="build"/> takes some devices back to an earlier build.</summary>
    public static bool IsRollBack(ChannelRecord channel, long build) => Newest(channel) > build;

    // The newest build any device of the channel could be on.
    static long Newest(ChannelRecord ch) => new[] { ch.CurrentBuild, ch.NextBuild }.OfType<long>().DefaultIfEmpty(0).Max();

    /// <summary>Offers <paramref name="build"/> to <paramref name="percent"/> % of the channel's devices.</summary>
    /// <remarks>
    /// One roll-out at a time: starting another would silently send the first one's devices back. A build older than
    /// the current one is a roll-back, which <see cref="SetCurrentAsync"/> makes for every device at once.
    /// </remarks>
    public async Task<string> StartRolloutAsync(int platform, string channel, long build, int percent, string who, CancellationToken cancel)
    {
        var s = await state.RefreshAsync(cancel);
        var ch = RequireChannel(s, platform, channel);
        RequireBuild(s, build);
        CheckPercent(percent);
        if (ch.NextBuild is { } running)
            throw new ReleaseRefusedException(409, $"a roll-out of build {P(running)} to {P(ch.NextPercent)} % of {channel} is running; change its share, finish it or stop it before starting another");
        if (ch.CurrentBuild == build) throw new ReleaseRefusedException(409, $"build {P(build)} is already the current build of {channel}");
        if (ch.CurrentBuild is { } current && build < current)
            throw new ReleaseRefusedException(409, $"build {P(build)} is older than build {P(current)}, the current build of {channel}; to go back to it, point the channel at it (a roll-back)");
        return await Save(ch, ch with { NextBuild = build, NextPercent = percent, UpdatedAt = time.GetUtcNow() }, who,
            $"started a roll-out of build {P(build)} to {P(percent)} % of {channel} (platform {P(platform)})", cancel);
    }

    /// <summary>Changes the share of the running roll-out.</summary>
    public async Task<string> SetRolloutPercentAsync(int platform, string channel, int percent, string who, CancellationToken cancel)
    {
        var s = await state.RefreshAsync(cancel);
        var ch = RequireChannel(s, platform, channel);
        CheckPercent(percent);
        if (ch.NextBuild is not { } next) throw NoRollout(channel);
        return await Save(ch, ch with { NextPercent = percent, UpdatedAt = time.GetUtcNow() }, who,
            $"{(percent >= ch.NextPercent ? "widened" : "narrowed")} the roll-out of build {P(next)} on {channel} (platform {P(platform)}) from {P(ch.NextPercent)} % to {P(percent)} %", cancel);
    }

    /// <summary>Makes the roll-out's build the current one.</summary>
    public async Task<string> FinishRolloutAsync(int platform, string channel, string who, CancellationToken cancel)
    {
        var s = await state.RefreshAsync(cancel);
        var ch = RequireChannel(s, platform, channel);
        if (ch.NextBuild is not { } next) throw NoRollout(channel);
        return await Save(ch, ch with { CurrentBuild = next, NextBuild = null, NextPercent = 0, UpdatedAt = time.GetUtcNow() }, who,
            $"finished the roll-out: {channel} (platform {P(platform)}) is on build {P(next)}", cancel);
    }

    /// <summary>Ends the roll-out; every device gets the current build again.</summary>
    public async Task<string> StopRolloutAsync(int platform, string channel, string who, CancellationToken cancel)
    {
        var s = await state.RefreshAsync(cancel);
        var ch = RequireChannel(s, platform, channel);
        if (ch.NextBuild is not { } next) throw NoRollout(channel);
        return await Save(ch, ch with { NextBuild = null, NextPercent = 0, UpdatedAt = time.GetUtcNow() }, who,
            $"stopped the roll-out of build {P(next)} on {channel} (platform {P(platform)})", cancel);
    }

    /// <summary>Changes a channel's health rule: the trials before any judgement, and the margin in percentage points.</summary>
    public async Task<string> SetHealthRuleAsync(int platform, string channel, int minTrials, double marginPercent, string who, CancellationToken cancel)
    {
        var s = await state.RefreshAsync(cancel);
        RequireChannel(s, platform, channel);
        if (minTrials is < 1 or > 100_000) throw new ReleaseRefusedException(400, "the minimum of trials is 1 to 100000");
        if (!(marginPercent is >= 0 and <= 100)) throw new ReleaseRefusedException(400, "the margin is 0 to 100 percentage points");
        if (state.Store is not Health.IHealthStore health) throw new ReleaseRefusedException(409, "this server's store keeps no health");
        var rule = (await health.RulesAsync(cancel)).FirstOrDefault(r => r.Platform == platform && r.Channel == channel) ?? new Health.RolloutRule(platform, channel);
        var what = string.Create(CultureInfo.InvariantCulture, $"set the health rule of {channel} (platform {platform}): judged after {minTrials} trials, halted above the current build's rate by more than {marginPercent:0.#} points");
        await health.SaveRuleAsync(rule with { MinTrials = minTrials, MarginPercent = marginPercent }, time.GetUtcNow(), who, what, cancel);
        await state.RefreshAsync(cancel);
        return what;
    }

    /// <summary>
    /// Sets a channel's staged plan: the shares its healthy roll-outs widen to by themselves, each after a time and a
    /// number of decided trials at the share before. Empty steps remove the plan: roll-outs then widen only by hand.
    /// </summary>
    public async Task<string> SetRolloutPlanAsync(int platform, string channel, string steps, int stepMinutes, int stepTrials, string who, CancellationToken cancel)
    {
        var s = await state.RefreshAsync(cancel);
        RequireChannel(s, platform, channel);
        var parsed = Health.RolloutPlan.ParseSteps(steps ?? "", out var problem) ?? throw new ReleaseRefusedException(400, "the staged plan's steps: " + problem);
        if (stepMinutes is < 0 or > Health.RolloutPlan.MaxStepMinutes) throw new ReleaseRefusedException(400, $"a step lasts 0 to {P(Health.RolloutPlan.MaxStepMinutes)} minutes");
        if (stepTrials is < 1 or > Health.RolloutPlan.MaxStepTrials) throw new ReleaseRefusedException(400, $"a step needs 1 to {P(Health.RolloutPlan.MaxStepTrials)} healthy trials");
        if (state.Store is not Health.IHealthStore health) throw new ReleaseRefusedException(409, "this server's store keeps no health");
        var what = parsed.Count == 0
            ? $"removed the staged plan of {channel} (platform {P(platform)}): its roll-outs widen only by hand"
            : $"set the staged plan of {channel} (platform {P(platform)}): {Health.RolloutPlan.Text(parsed)} %, each step after {P(stepMinutes)} min and {P(stepTrials)} healthy trials";
        // With no candidate recorded, the running roll-out's step starts at the rule's next look, at the share it has.
        await health.SavePlanAsync(new Health.RolloutPlan(platform, channel, parsed, stepMinutes, stepTrials), time.GetUtcNow(), who, what, cancel);
        await state.RefreshAsync(cancel);
        return what;
    }

    /// <summary>Sets what an operator wrote about a build; an empty note removes it.</summary>
    public async Task<string> SetBuildNoteAsync(long build, string note, string who, CancellationToken cancel)
    {
        var s = await state.RefreshAsync(cancel);
        RequireBuild(s, build);
        note = note.Trim();
        if (note.Length > MaxNoteLength) throw new ReleaseRefusedException(400, $"a build note has at most {P(MaxNoteLength)} characters");
        if (note.Any(char.IsControl)) throw new ReleaseRefusedException(400, "a build note is one line of text");
        var what = note.Length == 0 ? $"removed the note of build {P(build)}" : $"noted on build {P(build)}: {note}";
        await state.Store.SaveBuildNoteAsync(build, note, time.GetUtcNow(), who, what, cancel);
        await state.RefreshAsync(cancel);
        return what;
    }

    /// <summary>The longest build note.</summary>
    public const int MaxNoteLength = 200;

    /// <summary>Stores a platform's app info, the version endpoint's answer.</summary>
    public async Task<string> SetAppInfoAsync(GameServerAppInfo info, string who, CancellationToken cancel)
    {
        if (info.platform <= 0) throw new ReleaseRefusedException(400, "the platform must be a positive number");
        if (info.file_url is { Length: > 0 } url && !(Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp)))
            throw new ReleaseRefusedException(400, "the store address must be an http or https address");
        var what = $"set the app info of platform {P(info.platform)}: version code {P(info.version_code)}, force update {P(info.force_update)}, server down {(info.isServerDown ? "yes" : "no")}, test over {(info.isTestOver ? "yes" : "no")}";
        await state.Store.SaveAppInfoAsync(info, time.GetUtcNow(), who, what, cancel);
        await state.RefreshAsync(cancel);
        return what;
    }

    /// <summary>Drops the app info saved here for a platform, so that its file answers again.</summary>
    public async Task<string> UseAppInfoFileAsync(int platform, string who, CancellationToken cancel)
    {
        var s = await state.RefreshAsync(cancel);
        if (!s.AppInfo.ContainsKey(platform)) throw new ReleaseRefusedException(409, $"platform {P(platform)} has no app info saved here; its file answers already");
        var (fromFile, problem) = files.Get(platform);
        if (fromFile is null) throw new ReleaseRefusedException(409, $"{problem}: there is no good {Path.GetFileName(files.PathOf(platform))} in {files.Folder} to go back to");
        var what = $"put the app info of platform {P(platform)} back to its file (version code {P(fromFile.version_code)})";
        await state.Store.DeleteAppInfoAsync(platform, time.GetUtcNow(), who, what, cancel);
        await state.RefreshAsync(cancel);
        return what;
    }

    /// <summary>Writes the change decided on <paramref name="seen"/>, unless someone changed the channel since.</summary>
    async Task<string> Save(ChannelRecord? seen, ChannelRecord ch, string who, string what, CancellationToken cancel)
    {
        var saved = await state.Store.ReplaceChannelAsync(seen, ch, who, what, cancel);
        await state.RefreshAsync(cancel);
        if (!saved)
            throw new ReleaseRefusedException(409, seen is null
                ? $"there is a channel \"{ch.Name}\" on platform {P(ch.Platform)} already (made a moment ago)"
                : $"{ch.Name} (platform {P(ch.Platform)}) changed while this was being decided (another operator?); nothing was done: look at it again and retry");
        return what;
    }

    static ReleaseRefusedException NoRollout(string channel) => new(409, $"{channel} has no roll-out running");

    ChannelRecord RequireChannel(ReleaseSnapshot s, int platform, string channel)
    {
        RequirePlatform(s, platform);
        return s.Channel(platform, channel) ?? throw new ReleaseRefusedException(404,
            $"there is no channel \"{channel}\" on platform {P(platform)} (it has {Names(s.Channels.Keys.Where(k => k.Platform == platform).Select(k => k.Name))}); a new channel is made only by creating it");
    }

    void RequirePlatform(ReleaseSnapshot s, int platform)
    {
        CheckPlatform(platform);
        var known = Platforms(s);
        if (!known.Contains(platform))
            throw new ReleaseRefusedException(404, $"there is no platform {P(platform)} (there are {Names(known.Select(p => P(p)))}); a platform comes with its app info, a file {Path.GetFileName(files.PathOf(Math.Max(platform, 1)))} or app info saved here");
    }

    static string Names(IEnumerable<string> names) => names.Order(StringComparer.Ordinal).ToList() is { Count: > 0 } list ? string.Join(", ", list) : "none";

    static BuildRecord RequireBuild(ReleaseSnapshot s, long build)
        => s.Build(build) ?? throw new ReleaseRefusedException(404, $"there is no build {P(build)}");

    static void CheckPlatform(int platform)
    {
        if (platform <= 0) throw new ReleaseRefusedException(400, "the platform must be a positive number");
    }

    static void CheckChannelName(string channel)
    {
        if (!ChannelName().IsMatch(channel)) throw new ReleaseRefusedException(400, "a channel name is 1 to 32 of a-z, 0-9, '-' and '_', starting with a letter or digit");
    }

    static void CheckPercent(int percent)
    {
        if (percent is < 1 or > 100) throw new ReleaseRefusedException(400, "a roll-out share is 1 to 100 %");
    }

    static string P(long n) => n.ToString(CultureInfo.InvariantCulture);
}
