using System.Globalization;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using GameServer.Store;

namespace GameServer.Releases;

/// <summary>
/// The changes an operator makes: publish a build, point a channel at a build (also a roll-back), run a roll-out,
/// edit the app info. Each checks what it is given against the store's current state, writes through the store
/// (which records who did it) and brings the in-memory state up to date.
/// </summary>
public sealed partial class ReleaseService(ReleaseState state, BuildLibrary library, ECDsa? publicKey, long maxUploadBytes, TimeProvider time)
{
    public ReleaseState State => state;
    public BuildLibrary Library => library;
    public long MaxUploadBytes => maxUploadBytes;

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

    /// <summary>Points a channel at a build and ends any roll-out on it; pointing it at an earlier build is a roll-back.</summary>
    public async Task SetCurrentAsync(int platform, string channel, long build, string who, CancellationToken cancel)
    {
        var s = await state.RefreshAsync(cancel);
        CheckPlatform(platform);
        CheckChannelName(channel);
        var b = RequireBuild(s, build);
        var existing = s.Channel(platform, channel);
        // The newest build any device could be on: pointing below it takes that build back.
        var newest = new[] { existing?.CurrentBuild, existing?.NextBuild }.OfType<long>().DefaultIfEmpty(0).Max();
        var what = newest > build
            ? $"rolled back {channel} (platform {P(platform)}) from build {P(newest)} to build {P(build)}"
            : $"set {channel} (platform {P(platform)}) to build {P(build)}" + (existing?.CurrentBuild is { } w ? $" (was build {P(w)})" : "");
        if (existing?.NextBuild is { } next) what += $"; ended the roll-out of build {P(next)}";
        await Save(new ChannelRecord(platform, channel, build, null, 0, time.GetUtcNow()), who, what, cancel);
    }

    /// <summary>Offers <paramref name="build"/> to <paramref name="percent"/> % of the channel's devices.</summary>
    public async Task StartRolloutAsync(int platform, string channel, long build, int percent, string who, CancellationToken cancel)
    {
        var s = await state.RefreshAsync(cancel);
        var ch = RequireChannel(s, platform, channel);
        RequireBuild(s, build);
        CheckPercent(percent);
        if (ch.CurrentBuild == build) throw new ReleaseRefusedException(409, $"build {P(build)} is already the current build of {channel}");
        await Save(ch with { NextBuild = build, NextPercent = percent, UpdatedAt = time.GetUtcNow() }, who,
            $"started a roll-out of build {P(build)} to {P(percent)} % of {channel} (platform {P(platform)})", cancel);
    }

    /// <summary>Changes the share of the running roll-out.</summary>
    public async Task SetRolloutPercentAsync(int platform, string channel, int percent, string who, CancellationToken cancel)
    {
        var s = await state.RefreshAsync(cancel);
        var ch = RequireChannel(s, platform, channel);
        CheckPercent(percent);
        if (ch.NextBuild is not { } next) throw new ReleaseRefusedException(409, $"{channel} has no roll-out running");
        await Save(ch with { NextPercent = percent, UpdatedAt = time.GetUtcNow() }, who,
            $"{(percent >= ch.NextPercent ? "widened" : "narrowed")} the roll-out of build {P(next)} on {channel} (platform {P(platform)}) from {P(ch.NextPercent)} % to {P(percent)} %", cancel);
    }

    /// <summary>Makes the roll-out's build the current one.</summary>
    public async Task FinishRolloutAsync(int platform, string channel, string who, CancellationToken cancel)
    {
        var s = await state.RefreshAsync(cancel);
        var ch = RequireChannel(s, platform, channel);
        if (ch.NextBuild is not { } next) throw new ReleaseRefusedException(409, $"{channel} has no roll-out running");
        await Save(ch with { CurrentBuild = next, NextBuild = null, NextPercent = 0, UpdatedAt = time.GetUtcNow() }, who,
            $"finished the roll-out: {channel} (platform {P(platform)}) is on build {P(next)}", cancel);
    }

    /// <summary>Ends the roll-out; every device gets the current build again.</summary>
    public async Task StopRolloutAsync(int platform, string channel, string who, CancellationToken cancel)
    {
        var s = await state.RefreshAsync(cancel);
        var ch = RequireChannel(s, platform, channel);
        if (ch.NextBuild is not { } next) throw new ReleaseRefusedException(409, $"{channel} has no roll-out running");
        await Save(ch with { NextBuild = null, NextPercent = 0, UpdatedAt = time.GetUtcNow() }, who,
            $"stopped the roll-out of build {P(next)} on {channel} (platform {P(platform)})", cancel);
    }

    /// <summary>Stores a platform's app info, the version endpoint's answer.</summary>
    public async Task SetAppInfoAsync(GameServerAppInfo info, string who, CancellationToken cancel)
    {
        if (info.platform <= 0) throw new ReleaseRefusedException(400, "the platform must be a positive number");
        if (info.file_url is { Length: > 0 } url && !(Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp)))
            throw new ReleaseRefusedException(400, "the store address must be an http or https address");
        await state.Store.SaveAppInfoAsync(info, time.GetUtcNow(), who,
            $"set the app info of platform {P(info.platform)}: version code {P(info.version_code)}, force update {P(info.force_update)}, server down {(info.isServerDown ? "yes" : "no")}, test over {(info.isTestOver ? "yes" : "no")}", cancel);
        await state.RefreshAsync(cancel);
    }

    async Task Save(ChannelRecord ch, string who, string what, CancellationToken cancel)
    {
        await state.Store.SaveChannelAsync(ch, who, what, cancel);
        await state.RefreshAsync(cancel);
    }

    static ChannelRecord RequireChannel(ReleaseSnapshot s, int platform, string channel)
    {
        CheckPlatform(platform);
        return s.Channel(platform, channel) ?? throw new ReleaseRefusedException(404, $"there is no channel \"{channel}\" on platform {P(platform)}; point it at a build first");
    }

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
