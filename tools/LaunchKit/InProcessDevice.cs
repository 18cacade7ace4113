using System.Security.Cryptography;
using BuildInApp;
using Engine;
using Engine.ContentDelivery;

namespace LaunchKit;

/// <summary>What one start of a device asks for: its folder, its id, and whether this run dies before its boot is decided.</summary>
/// <param name="Kind">"start" for a start, "verify" for the check of its cache at the end.</param>
/// <param name="Folder">The device's own folder: its data folder (device id, report queue) and its download cache.</param>
/// <param name="Id">The device's anonymous id.</param>
/// <param name="Crash">This run ends without a word once the game's code began, if its content is on trial (the background).</param>
public sealed record DeviceJob(string Kind, string Folder, string Id, bool Crash);

/// <summary>How a start or a check went.</summary>
/// <param name="Booted">The signed catalog hash the start handed over to (null: the built-in content, or nothing).</param>
/// <param name="Verdict">"confirmed", "failed" (its code threw), "crashed", "plain" (off trial), "none" (nothing to run); for a check, "verified" or "damaged".</param>
/// <param name="RolledBack">The start went back from content that failed its trial.</param>
/// <param name="Problem">What went wrong, for a start that could not finish or a cache that does not verify.</param>
public sealed record DeviceResult(string? Booted, string Verdict, bool RolledBack, string? Problem);

/// <summary>
/// A device's start in this process, through the real content system, as the launcher runs it: the launcher's own
/// content settings, its report queue and sender, the catalog check, the catalog update and the downloads key by key,
/// then the hand-over. The game's code is not run here: the build named bad throws at its start, as its code does, and
/// the content system's trial records that. The content system is one per process, so a process runs its devices one
/// after another; each start is a run of its own (a new player), as a launcher's start is.
/// </summary>
public sealed class InProcessDevice(string serverUrl, string publicKey, string builtIn, string? badCatalog, double quietSeconds = 0.5)
{
    readonly ManualClock m_Clock = new();

    /// <summary>The launcher's settings for the device in <paramref name="folder"/>, with the fleet's short trial times.</summary>
    public LauncherSettings SettingsFor(string folder, string id, string? server = null) => new()
    {
        GameServerUrl = server ?? serverUrl, DeviceId = id, CacheFolder = Path.Combine(folder, "cache"), BuiltInFolder = builtIn,
        DataFolder = Path.Combine(folder, "data"), ContentTrialQuietSeconds = quietSeconds,
        // A busy machine must not make a worker look hung: its watchdog would end the process with every device in it.
        ContentTrialHangSeconds = 600,
    };

    /// <summary>Runs <paramref name="job"/>; a fault of the content system or the host ends it with a problem, never with an exception.</summary>
    public DeviceResult Run(DeviceJob job)
    {
        ArgumentNullException.ThrowIfNull(job);
        var warnings = new List<string>();
        using var player = Player.Start(m_Clock);
        // Short content operations finish in the frame that started them, with no sleeping between frames.
        player.PostedWorkWait = TimeSpan.FromMilliseconds(20);
        EngineLog.MessageReceived += (m, _, t) => { if (t is LogType.Error or LogType.Warning or LogType.Exception) lock (warnings) warnings.Add(m); };
        try { return job.Kind == "verify" ? Verify(player, job) : Start(player, job); }
        catch (Exception e) when (e is TimeoutException or ContentException or InvalidOperationException)
        {
            lock (warnings) return new DeviceResult(null, "none", false, e.Message + (warnings.Count > 0 ? " (" + string.Join("; ", warnings.TakeLast(3)) + ")" : ""));
        }
    }

    DeviceResult Start(Player player, DeviceJob job)
    {
        Directory.CreateDirectory(Path.Combine(job.Folder, "data"));
        var settings = LauncherProgram.Configure(SettingsFor(job.Folder, job.Id), publicKey);
        using var reports = new BootReporter(settings.DataFolder, LauncherProgram.ReportsUrl(settings), settings.InstalledVersionCode);
        reports.Attach();
        Wait(player, Content.InitializeAsync(false));
        var rolledBack = Content.RollbackMessage is not null;
        var check = Wait(player, Content.CheckForCatalogUpdates(false));
        string? problem = null;
        if (check.Status == ContentStatus.Succeeded && check.Result is { Count: > 0 } newer)
        {
            var update = Wait(player, Content.UpdateCatalogs(newer, false));
            var keys = (update.Result ?? []).SelectMany(l => l.Keys).ToList();
            Content.Release(update);
            if (keys.Count > 0)
            {
                // The launcher's updater brings each key's bundles in turn.
                foreach (var key in keys)
                {
                    var download = Wait(player, Content.DownloadDependenciesAsync(key, false));
                    if (download.Status == ContentStatus.Failed) problem ??= "download failed: " + download.OperationException?.Message;
                    Content.Release(download);
                }
            }
        }
        Content.Release(check);
        var booted = Content.ContentCatalogHash;
        if (problem is not null || !Content.ResourceLocators.Any(l => l.Keys.Contains(HotUpdateManager.HotCodeAssetKey)))
        {
            reports.Finish();
            reports.Drain(BootReporter.SendTimeout);
            return new DeviceResult(null, "none", rolledBack, problem ?? "no game code to run");
        }
        // The hand-over: from here the game's code runs and its faults count against the content on trial.
        Content.BeginGameBoot();
        Content.GameTookOver();
        // A frame between, as the launcher has: the trial's watch is attached on the main thread.
        m_Clock.Advance(0.1);
        player.Step();
        var onTrial = Content.IsOnTrial;
        if (!onTrial) reports.Finish();
        reports.Send();
        string verdict;
        if (booted is not null && booted == badCatalog)
        {
            EngineLog.Exception(new InvalidOperationException("the game code fails in its first Start"));
            verdict = "failed";
        }
        else if (onTrial && job.Crash)
        {
            // The process dies without a word: no clean end, nothing more written.
            reports.Drain(BootReporter.SendTimeout);
            return new DeviceResult(booted, "crashed", rolledBack, null);
        }
        else if (onTrial)
        {
            RunUntil(player, () => !Content.IsOnTrial, "the boot's quiet time");
            verdict = "confirmed";
        }
        else verdict = "plain";
        // The run ends cleanly, as the launcher's does.
        Content.LeaveTrialUndecided();
        reports.Finish();
        reports.Drain(BootReporter.SendTimeout);
        return new DeviceResult(booted, verdict, rolledBack, null);
    }

    // The launcher's cached content, from the cache alone (its server is not there): the catalog in use verifies against
    // the key, every key's bundles are here at their signed size, and each bundle's bytes hash to the signed SHA-256.
    DeviceResult Verify(Player player, DeviceJob job)
    {
        LauncherProgram.Configure(SettingsFor(job.Folder, job.Id, server: "http://127.0.0.1:9"), publicKey);
        var init = Wait(player, Content.InitializeAsync(false));
        var locator = init.Result;
        var hash = Content.ContentCatalogHash;
        Content.Release(init);
        if (locator is null || hash is null) return new DeviceResult(null, "damaged", false, "no downloaded catalog in use");
        var size = Wait(player, Content.GetDownloadSizeAsync(locator.Keys));
        var missing = size.Result;
        Content.Release(size);
        if (missing != 0) return new DeviceResult(hash, "damaged", false, $"{missing} bytes of its bundles are missing");
        var download = Wait(player, Content.DownloadDependenciesAsync(locator.Keys, false));
        var bundles = download.Result ?? [];
        Content.Release(download);
        if (download.Status != ContentStatus.Succeeded) return new DeviceResult(hash, "damaged", false, download.OperationException?.Message);
        foreach (var b in bundles)
        {
            if (b.WasDownloaded) return new DeviceResult(hash, "damaged", false, $"bundle {b.Name} had to be fetched");
            using var file = File.OpenRead(b.Path);
            if (Convert.ToHexStringLower(SHA256.HashData(file)) != locator.Catalog.FindBundle(b.Name)?.Sha256)
                return new DeviceResult(hash, "damaged", false, $"bundle {b.Name} does not hash to its signed SHA-256");
        }
        return new DeviceResult(hash, "verified", false, null);
    }

    T Wait<T>(Player player, T handle) where T : ContentHandle
    {
        RunUntil(player, () => handle.IsDone, handle.DebugName);
        return handle;
    }

    void RunUntil(Player player, Func<bool> done, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(120)) throw new TimeoutException(what + " did not finish within 120 s");
            m_Clock.Advance(0.1);
            player.Step();
        }
    }
}
