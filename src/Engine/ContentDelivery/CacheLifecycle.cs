namespace Engine.ContentDelivery;

/// <summary>
/// The life of the catalogs in the download cache: a fetched catalog is pending until all its bundles are here,
/// then active; with a trial configured, active content is on trial until its boot is confirmed, and a start
/// that finds an unconfirmed trial counts a failed trial and, after enough of them, goes back to the last
/// confirmed catalog and marks the failed one bad. After a confirmation, bundles that no kept catalog refers to
/// are deleted. Everything here is written to <see cref="CacheState"/> before the files it concerns change, so a
/// crash at any point leaves a cache that the next start uses.
/// </summary>
internal sealed class CacheLifecycle(ContentSystem system) : IDisposable
{
    // One gate per cache folder in the process: a clean-up of the last run's system must not overlap the next one's decisions.
    [ProcessWide("locks of cache folders, shared by the content systems of every run")]
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, object> s_Gates = new(StringComparer.Ordinal);

    readonly object m_Gate = s_Gates.GetOrAdd(Path.GetFullPath(system.Settings.CacheFolder), _ => new object());
    CacheState m_State = new();
    BootTrial? m_Trial;
    bool m_Started;
    volatile bool m_GameBootStarted;
    volatile bool m_GameTookOver;
    volatile bool m_Disposed;

    ContentSettings Settings => system.Settings;
    string Root => system.Store().CacheRoot;

    public string? Active { get { lock (m_Gate) return m_State.Active; } }
    public string? Pending { get { lock (m_Gate) return m_State.Pending; } }
    public string? OnTrial { get { lock (m_Gate) return m_State.Trial?.Hash; } }
    public bool IsBad(string hash) { lock (m_Gate) return m_State.Bad.Contains(hash); }
    public bool IsUnfit(string hash) { lock (m_Gate) return m_State.Unfit.Contains(hash); }

    /// <summary>The state file of the cache as a start finds it, with the program's version and any failed trial applied.</summary>
    public void StartUp()
    {
        lock (m_Gate)
        {
            var root = Root;
            var state = CacheState.Load(root, out var damaged);
            if (damaged is not null) EngineLog.Warning($"[Content] {damaged}; starting from the built-in content");
            state ??= Migrate(root) ?? new CacheState { AppVersion = Settings.AppVersionCode };
            if (Settings.AppVersionCode is { } version && state.AppVersion != version)
            {
                if (state.Active is not null || state.Pending is not null)
                    EngineLog.Warning($"[Content] the program's version code is now {version}, the cached content was made for {(state.AppVersion is { } old ? old.ToString(System.Globalization.CultureInfo.InvariantCulture) : "another version")}: it is not used, this start begins with the built-in content");
                state = new CacheState { AppVersion = version, Bad = state.Bad };
            }
            if (state.Trial is { Undecided: true, FailureKind: null } undecided)
            {
                EngineLog.Info($"[Content] content {BootTrial.Short(undecided.Hash)} was left on trial by a run that stopped before the game ran, or ended cleanly before its boot was confirmed; its trial goes on");
                Decided(new BootOutcome { Verdict = BootVerdict.Undecided, Catalog = undecided.Hash, AbnormalEnds = undecided.Failures });
            }
            else if (Settings.Trial is { } trial && state.Trial is { } failed)
                state = Judge(state, failed, trial);
            m_State = state;
            m_Started = true;
            TrySave();
        }
    }

    // The last run failed the trial: a failure it saw (an exception, a content error, a hang) goes back at once;
    // a run that died without a word counts, and goes back only at the limit, so that one unlucky kill is not the end.
    CacheState Judge(CacheState state, CacheState.TrialRecord failed, BootTrialSettings trial)
    {
        var kind = failed.FailureKind ?? BootFailureKind.AbnormalEnd;
        var why = failed.LastFailure ?? "the run ended abnormally before its boot was confirmed (killed, crashed, or ended by the system)";
        int abnormal = failed.Failures + (kind == BootFailureKind.AbnormalEnd ? 1 : 0);
        int limit = Math.Max(1, trial.FailedTrialsBeforeRollback);
        var outcome = new BootOutcome
        {
            Verdict = BootVerdict.Failed, Catalog = failed.Hash, Failure = kind, Reason = why,
            ExceptionType = failed.ExceptionType, GameFrame = failed.GameFrame, AbnormalEnds = abnormal,
        };
        if (kind != BootFailureKind.AbnormalEnd || abnormal >= limit)
        {
            if (!state.Bad.Contains(failed.Hash)) state.Bad.Add(failed.Hash);
            state.Active = state.Confirmed;
            state.Trial = null;
            if (state.Pending == failed.Hash) state.Pending = null;
            var back = state.Confirmed is { } c ? $"the last confirmed content {BootTrial.Short(c)}" : "the built-in content";
            RolledBack = $"[Content] content {BootTrial.Short(failed.Hash)} failed its trial ({why}): this start goes back to {back}, and that catalog is not taken again until the server offers another one ({Settings.RefusedRecovery})";
            EngineLog.Warning(RolledBack);
            Decided(outcome with { Verdict = BootVerdict.RolledBack, RolledBackTo = state.Confirmed });
        }
        else
        {
            state.Trial = new CacheState.TrialRecord(failed.Hash, Failures: abnormal);
            EngineLog.Warning($"[Content] content {BootTrial.Short(failed.Hash)} failed its trial ({why}); {abnormal} of {limit} abnormal ends before it is given up, trying it again");
            Decided(outcome);
        }
        return state;
    }

    /// <summary>The rollback line of this start, or null when it did not go back.</summary>
    public string? RolledBack { get; private set; }

    /// <summary>The outcome of the last boot on trial that this run knows of (see <see cref="BootOutcome"/>).</summary>
    public BootOutcome? LastOutcome { get; private set; }

    void Decided(BootOutcome outcome)
    {
        LastOutcome = outcome;
        BootOutcomes.Raise(outcome);
    }

    // A cache from before the state file: its one catalog at the root counts as active and confirmed.
    CacheState? Migrate(string root)
    {
        var cat = Path.Combine(root, ContentCatalog.FileName);
        var sig = Path.Combine(root, ContentCatalog.SignatureFileName);
        if (!File.Exists(cat) || !File.Exists(sig)) return null;
        try
        {
            var bytes = File.ReadAllBytes(cat);
            var hash = ContentCatalog.HashOf(bytes);
            StoreCatalog(hash, bytes, File.ReadAllText(sig));
            return new CacheState { AppVersion = Settings.AppVersionCode, Active = hash, Confirmed = hash, History = [hash] };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ContentException) { return null; }
    }

    /// <summary>Keeps a verified catalog and its signature in the cache under its hash (signature first, each file atomically).</summary>
    public void StoreCatalog(string hash, byte[] bytes, string signature)
    {
        var path = CacheState.CatalogPath(Root, hash);
        try
        {
            CacheState.WriteAtomic(Path.ChangeExtension(path, ".sig"), System.Text.Encoding.UTF8.GetBytes(signature));
            CacheState.WriteAtomic(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"cannot store the catalog in the cache {Path.GetDirectoryName(path)}: {e.Message}", e);
        }
    }

    /// <summary>Records a fetched catalog as pending: until all its bundles are here, the next start's check reports it as newer again.</summary>
    public void SetPending(string hash)
    {
        lock (m_Gate)
        {
            m_State.Pending = hash;
            // A state file that cannot be replaced must not stop the update: the next start fetches the catalog again.
            TrySave();
        }
    }

    public void MarkUnfit(string hash)
    {
        lock (m_Gate)
        {
            if (m_State.Unfit.Contains(hash)) return;
            m_State.Unfit.Add(hash);
            TrySave();
        }
    }

    /// <summary>All bundles of the pending catalog are here: it becomes the active one, on trial when a trial is configured.</summary>
    public void Promote(string hash)
    {
        lock (m_Gate)
        {
            if (m_State.Active == hash && m_State.Pending != hash) return;
            m_State.Active = hash;
            if (m_State.Pending == hash) m_State.Pending = null;
            if (Settings.Trial is null || m_State.Confirmed == hash) ConfirmLocked(hash);
            else m_State.Trial = new CacheState.TrialRecord(hash);
            TrySave();
        }
        if (Settings.Trial is null) CleanUp();
    }

    /// <summary>When the content in use is on trial, starts watching this run (quiet time, hang watchdog).</summary>
    public void BeginTrialIfAny(string hash)
    {
        BootTrial trial;
        lock (m_Gate)
        {
            if (m_Disposed || Settings.Trial is not { } settings || m_State.Trial?.Hash != hash || m_Trial?.Hash == hash) return;
            m_Trial?.Dispose(); // a later update switched again within this run: its trial replaces the one before
            m_Trial = trial = new BootTrial(hash, settings, this);
        }
        EngineLog.Info($"[Content] content {BootTrial.Short(hash)} is on trial until the game confirms its boot (Content.MarkBootGood) or its code runs {Settings.Trial.QuietTime.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} s after the hand-over without an unhandled error");
        if (MainThread.IsMainThread) trial.Attach();
        else MainThread.Post(trial.Attach);
    }

    /// <summary>
    /// The run ends cleanly before the game could confirm its boot (the player closed the window, the program quit, a
    /// boot measurement stopped at the hand-over): the trial is neither confirmed nor failed, and the next start tries it
    /// again. False when nothing is on trial, or when this run already saw the boot fail (that failure stands).
    /// </summary>
    public bool LeaveTrialUndecided()
    {
        BootOutcome outcome;
        lock (m_Gate)
        {
            if (m_State.Trial is not { } t || t.FailureKind is not null) return false;
            m_State.Trial = t with { Undecided = true };
            TrySave();
            m_Trial?.Dispose();
            m_Trial = null;
            outcome = new BootOutcome { Verdict = BootVerdict.Undecided, Catalog = t.Hash, AbnormalEnds = t.Failures };
        }
        Decided(outcome);
        return true;
    }

    /// <summary>True once the host began to load the game's code in this run (see <see cref="Content.BeginGameBoot"/>).</summary>
    public bool GameBootStarted => m_GameBootStarted;

    /// <summary>True once the game's code has taken over in this run (see <see cref="Content.GameTookOver"/>).</summary>
    public bool GameTookOver => m_GameTookOver;

    /// <summary>The host starts the game's code: from now on a run that dies counts against the content on trial.</summary>
    public void BeginGameBoot()
    {
        m_GameBootStarted = true;
        lock (m_Gate)
        {
            if (m_Disposed || m_State.Trial is not { Undecided: true } t) return;
            m_State.Trial = t with { Undecided = false };
            TrySave();
        }
    }

    /// <summary>The game's code has taken over: the quiet time counts from here.</summary>
    public void HandOver()
    {
        if (!m_GameBootStarted) BeginGameBoot();
        m_GameTookOver = true;
    }

    /// <summary>A content operation the game asked for failed during the trial.</summary>
    public void ContentFailed(string message)
    {
        BootTrial? trial;
        lock (m_Gate) trial = m_Trial;
        trial?.ContentFailed(message);
    }

    /// <summary>Records what failed this run's boot at once, so that however the run ends the next start knows; the first failure stands.</summary>
    public void RecordFailure(BootFailureKind kind, string why, string? exceptionType = null, string? gameFrame = null)
    {
        string hash;
        lock (m_Gate)
        {
            if (m_Disposed || m_State.Trial is not { FailureKind: null } t) return;
            hash = t.Hash;
            m_State.Trial = t with { Undecided = false, FailureKind = kind, LastFailure = why, ExceptionType = exceptionType, GameFrame = gameFrame };
            TrySave();
        }
        EngineLog.Warning($"[Content] the boot of content {BootTrial.Short(hash)} fails its trial: {why}; the next start goes back to the previous content unless the game confirms its boot first");
    }

    /// <summary>
    /// Forgets the catalogs that failed a trial, so that the next check takes the server's catalog again; the number forgotten.
    /// Works before the cache is started, on the state file as it stands.
    /// </summary>
    public int ForgetRefused(string why)
    {
        int n;
        lock (m_Gate)
        {
            var state = m_Started ? m_State : CacheState.Load(Root, out _);
            if (state is null || state.Bad.Count == 0) return 0;
            n = state.Bad.Count;
            state.Bad.Clear();
            try { state.Save(Root); }
            catch (ContentException e) { EngineLog.Warning($"[Content] {e.Message}; the refused catalogs are not forgotten"); return 0; }
        }
        EngineLog.Info($"[Content] {n} refused catalog{(n == 1 ? "" : "s")} forgotten ({why}): the next check takes the server's catalog again");
        return n;
    }

    /// <summary>Confirms the boot of the content on trial; false when nothing is on trial.</summary>
    public bool Confirm(string why, BootConfirmation by)
    {
        string hash;
        lock (m_Gate)
        {
            if (m_State.Trial is not { } t) return false;
            hash = t.Hash;
            ConfirmLocked(hash);
            TrySave();
            m_Trial?.Dispose();
        }
        EngineLog.Info($"[Content] the boot of content {BootTrial.Short(hash)} is confirmed ({why})");
        Decided(new BootOutcome { Verdict = BootVerdict.Confirmed, Catalog = hash, ConfirmedBy = by });
        // Off the frame: a clean-up of many files must not stall the game.
        _ = Task.Run(() =>
        {
            try { CleanUp(); }
            catch (OperationCanceledException) { } // the content system was reset meanwhile: the next confirmation cleans up
            catch (Exception e) { EngineLog.Warning($"[Content] the cache clean-up stopped: {e}"); }
        });
        return true;
    }

    void ConfirmLocked(string hash)
    {
        m_State.Confirmed = hash;
        m_State.Trial = null;
        m_State.History.Remove(hash);
        m_State.History.Insert(0, hash);
        int keep = 1 + Math.Max(0, Settings.KeptCatalogs);
        if (m_State.History.Count > keep) m_State.History.RemoveRange(keep, m_State.History.Count - keep);
    }

    /// <summary>
    /// Deletes the bundles, partial downloads and catalog files that no catalog of the state refers to (partial
    /// downloads only for the active or pending catalog are kept, for resume). The state is not changed, so an
    /// interrupted clean-up leaves only files that the next one deletes.
    /// </summary>
    public void CleanUp()
    {
        lock (m_Gate)
        {
            if (m_Disposed) return;
            var root = Root;
            var keepCatalogs = m_State.Referenced().ToHashSet(StringComparer.Ordinal);
            var keepBundles = new HashSet<string>(StringComparer.Ordinal);
            var keepParts = new HashSet<string>(StringComparer.Ordinal);
            foreach (var hash in keepCatalogs)
            {
                ContentCatalog catalog;
                try { catalog = ContentCatalog.Parse(File.ReadAllBytes(CacheState.CatalogPath(root, hash))); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ContentException)
                {
                    // Without the catalog in use, what it needs is not known: delete nothing.
                    if (hash == m_State.Active || hash == m_State.Pending) return;
                    continue;
                }
                foreach (var b in catalog.Bundles)
                {
                    keepBundles.Add(b.Name);
                    if (hash != m_State.Active && hash != m_State.Pending) continue;
                    // Every partial a download of it resumes from: plain, compressed, each patch, and the unpacked file.
                    keepParts.Add(b.Name + ".part");
                    keepParts.Add(b.Name + SentFile.ZstdExtension + ".part");
                    keepParts.Add(b.Name + ".unpack");
                    foreach (var p in b.Patches) keepParts.Add(CatalogPatch.FileNameFor(p.FromSha256, b.Sha256) + ".part");
                }
            }
            var doomed = Files(Path.Combine(root, ContentCatalog.BundleFolder)).Where(f => !keepBundles.Contains(Path.GetFileName(f)))
                .Concat(Files(Path.Combine(root, "staging")).Where(f => !keepParts.Contains(Path.GetFileName(f))))
                .Concat(Files(Path.Combine(root, CacheState.CatalogFolder)).Where(f => !keepCatalogs.Contains(Path.GetFileNameWithoutExtension(f))))
                .Concat(new[] { ContentCatalog.FileName, ContentCatalog.SignatureFileName }.Select(n => Path.Combine(root, n)).Where(File.Exists))
                .ToList();
            if (doomed.Count == 0) return;
            EngineLog.Info($"[Content] cache clean-up: deleting {doomed.Count} files that no kept catalog needs");
            foreach (var f in doomed)
            {
                // A reset stops it half-way, which is safe: what is left is deleted by the next clean-up.
                if (m_Disposed) return;
                TryDelete(f);
            }
            EngineLog.Info("[Content] cache clean-up: done");
        }
    }

    /// <summary>Empties the cache: catalogs, bundles, partial downloads and the record of refused catalogs.</summary>
    public void Clear()
    {
        lock (m_Gate)
        {
            m_Trial?.Dispose();
            m_Trial = null;
            var root = Root;
            foreach (var dir in new[] { ContentCatalog.BundleFolder, "staging", CacheState.CatalogFolder })
            {
                try { if (Directory.Exists(Path.Combine(root, dir))) Directory.Delete(Path.Combine(root, dir), recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                { throw new ContentException($"cannot empty the cache folder {Path.Combine(root, dir)}: {e.Message}", e); }
            }
            TryDelete(Path.Combine(root, ContentCatalog.FileName));
            TryDelete(Path.Combine(root, ContentCatalog.SignatureFileName));
            m_State = new CacheState { AppVersion = Settings.AppVersionCode ?? m_State.AppVersion };
            if (Directory.Exists(root)) m_State.Save(root);
        }
    }

    static IEnumerable<string> Files(string dir) => Directory.Exists(dir) ? Directory.EnumerateFiles(dir) : [];

    void TrySave()
    {
        try { m_State.Save(Root); }
        catch (ContentException e) { EngineLog.Warning($"[Content] {e.Message}; the next start may not know what this one decided"); }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // Not under the gate: a clean-up running on another thread must not hold up a reset.
    public void Dispose()
    {
        m_Disposed = true;
        Interlocked.Exchange(ref m_Trial, null)?.Dispose();
    }
}
