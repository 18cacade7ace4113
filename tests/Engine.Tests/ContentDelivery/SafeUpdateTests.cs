/*
 * Plays one run of the program after another against a content server and checks which content
 * each start uses and what stays in the cache. NextRun stands for a new process: it restarts the
 * engine and configures content over the same cache folder, so what one run hands to the next is
 * what lies on disk. Update then takes what the server offers, and Greeting tells which build is
 * in use. Publish changes the release under a running server. In the trial tests, EndRun comes
 * between an update and the next NextRun, and the verdict is read after the start that follows.
 */
using TestKit;
using Engine;

namespace Engine.Tests.ContentDelivery;

/// <summary>
/// What a damaged disk, a broken download, a bad release and another program version do to the cache: damaged
/// bundles are fetched again, unfinished updates stay pending, content on trial goes back when its boot fails,
/// content is matched to the program, and the cache keeps only what recent catalogs need.
/// </summary>
public class SafeUpdateTests : ContentPlayerTest
{
    /// <summary>
    /// Written by the handler that Listen adds and cleared by NextRun, so Logged answers for the
    /// current run, not for the whole test.
    /// </summary>
    readonly List<(string Text, LogType Type)> m_Log = new();
    /// <summary>
    /// One second of quiet is passed by a dozen frames of 0.1 s, while five minutes of hang time is
    /// far beyond what these tests play. Tests that need another rollback limit copy this with
    /// their own value.
    /// </summary>
    static readonly BootTrialSettings s_Trial = new() { QuietTime = TimeSpan.FromSeconds(1), HangTime = TimeSpan.FromMinutes(5) };

    public SafeUpdateTests() => Listen();

    /// <summary>
    /// Called by the constructor and again by NextRun after Restart. The tests that expect a single
    /// log line need each message recorded once, so two live handlers would break them.
    /// </summary>
    void Listen() => EngineLog.MessageReceived += (m, _, t) => m_Log.Add((m, t));

    bool Logged(string part) => m_Log.Any(l => l.Text.Contains(part, StringComparison.Ordinal));

    /// <summary>A new run of the program against <paramref name="url"/>; the log recorded starts afresh.</summary>
    void NextRun(string url, BootTrialSettings? trial = null, int? appVersion = null, bool logFailures = true)
    {
        // Restart comes before the clearing, so that lines logged while the old run shuts down are
        // dropped too.
        Restart();
        m_Log.Clear();
        Listen();
        Engine.Content.Configure(new ContentSettings
        {
            RemoteUrl = url,
            PublicKey = TestKeys.Shared.PublicKeyPem,
            CacheFolder = CacheFolder,
            BuiltInFolder = BuiltInFolder,
            Timeout = TimeSpan.FromSeconds(5),
            Trial = trial,
            AppVersionCode = appVersion,
            LogFailures = logFailures,
        });
    }

    /// <summary>Checks, updates and downloads everything the new catalog has, as the launcher does; true when there was an update.</summary>
    bool Update()
    {
        // The steps build on each other: the check gives the catalogs to update, the update gives
        // the keys, and the keys name what to download. A failed update or download fails the test
        // here instead of returning false.
        Run(Engine.Content.InitializeAsync());
        var check = Run(Engine.Content.CheckForCatalogUpdates());
        if (check.Result is not { Count: > 0 }) return false;
        var update = Run(Engine.Content.UpdateCatalogs(check.Result));
        Assert.Equal(ContentStatus.Succeeded, update.Status);
        // A catalog that brings no keys leaves nothing to download and is reported as no update.
        var keys = update.Result!.SelectMany(l => l.Keys).ToList();
        if (keys.Count > 0) Assert.Equal(ContentStatus.Succeeded, Run(Engine.Content.DownloadDependenciesAsync(keys)).Status);
        return keys.Count > 0;
    }

    /// <summary>
    /// The text is read before the handle is released, so no load stays open between runs.
    /// </summary>
    string Greeting()
    {
        var load = Run(Engine.Content.LoadAssetAsync<TextAsset>("greeting"));
        var text = load.Result!.Text;
        Engine.Content.Release(load);
        return text;
    }

    /// <summary>
    /// Only the "greeting" bundle differs between builds. "other" lies in its own group with fixed
    /// text, so its bundle is shared by them all.
    /// </summary>
    static TestContent Build(string greeting) => new TestContent().Text("greeting", greeting, "base").Text("other", "same", "common");

    /// <summary>A folder the server serves; each <see cref="Publish"/> puts another build there, as a release does.</summary>
    string Served => Directory.CreateDirectory(Temp["served"]).FullName;

    void Publish(BuiltContent build) => build.CopyTo(Served);

    /// <summary>"hello" installed as the built-in content and a "changed" build on a content server: an update to take.</summary>
    ContentServer ServeAnUpdate(ContentBuilder.BuildOptions? options = null)
    {
        // Both builds can be disposed at once, because the built-in folder and the served folder
        // hold their own copies by then.
        using (var builtIn = Build("hello").Build()) builtIn.CopyTo(BuiltInFolder);
        using (var remote = Build("changed").Build(options: options)) Publish(remote);
        return ContentServer.Start(Served);
    }

    /// <summary>
    /// An offset of 12 damages the file near its start, and -1 stands for its last byte, so damage
    /// is tried at both ends.
    /// </summary>
    [Theory]
    [InlineData("index", 12)]
    [InlineData("body", -1)]
    public void A_damaged_cached_bundle_is_removed_said_so_and_fetched_again_when_opened(string where, int offset)
    {
        var bytes = new byte[50_000];
        new Random(5).NextBytes(bytes);
        using var build = new TestContent().Bytes("blob", bytes, "data").Build();
        using var server = ContentServer.Start(build.Folder);
        NextRun(server.Url);
        Assert.True(Update());
        var cached = Path.Combine(CacheFolder, "bundles", build.BundleOf("blob").Name);
        var damaged = File.ReadAllBytes(cached);
        // Flips one bit and leaves the length alone, so the damage gets past the size comparison
        // and shows when the bundle is opened.
        damaged[offset >= 0 ? offset : damaged.Length - 1] ^= 0x20;
        File.WriteAllBytes(cached, damaged);

        NextRun(server.Url);
        Assert.Equal(0, Run(Engine.Content.GetDownloadSizeAsync("blob")).Result); // the start-up check only compares sizes
        // The load itself notices the damage, fetches the bundle again and still succeeds, so the
        // caller sees no failure.
        var load = Run(Engine.Content.LoadAssetAsync<TextAsset>("blob"));
        Assert.Equal(ContentStatus.Succeeded, load.Status);
        Assert.Equal(bytes, load.Result!.Bytes);
        Assert.True(Logged($"the cached bundle {build.BundleOf("blob").Name} is damaged"), where);
        // One request for the first download and one for the replacement; a third would mean the
        // bundle was fetched more than needed.
        Assert.Equal(2, server.Requests.Count(r => r.Path.StartsWith("bundles/", StringComparison.Ordinal)));
        Assert.Equal(ContentCatalog.HashOf(File.ReadAllBytes(cached)), build.BundleOf("blob").Sha256);
    }

    [Fact]
    public void An_update_becomes_active_once_its_last_missing_bundle_arrives_and_not_while_one_went_away()
    {
        // Three groups give three bundles that can be downloaded, and deleted, one by one.
        using var remote = new TestContent().Text("a", "1", "ga").Text("b", "2", "gb").Text("c", "3", "gc").Build();
        using var server = ContentServer.Start(remote.Folder);
        NextRun(server.Url);
        Run(Engine.Content.InitializeAsync());
        Run(Engine.Content.UpdateCatalogs());
        // Asks the server again each time. An update counts as pending while any of its bundles is
        // missing, even though its catalog has been fetched.
        bool Pending() => Run(Engine.Content.CheckForCatalogUpdates()).Result is { Count: > 0 };
        void Download(string key) => Assert.Equal(ContentStatus.Succeeded, Run(Engine.Content.DownloadDependenciesAsync(key)).Status);

        Download("a");
        Download("b");
        Assert.True(Pending());
        // Gone from the cache before the last download: the count of missing bundles alone would call the catalog complete.
        File.Delete(Path.Combine(CacheFolder, ContentCatalog.BundleFolder, remote.BundleOf("a").Name));
        Download("c");
        // All three bundles have been downloaded at some time, but "a" is gone from the disk, so
        // the update must not become active yet.
        Assert.True(Pending());
        Download("a");
        Assert.False(Pending());
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void An_update_whose_download_failed_stays_pending_so_the_next_check_reports_it_again(int status)
    {
        using var server = ServeAnUpdate();
        NextRun(server.Url);
        // No count is given, so the fault lasts until Fault is set to null below, and repeated
        // tries within the download fail as well.
        server.FailNext(new ServerFault.Status(status), "bundles/");
        Run(Engine.Content.InitializeAsync());
        Run(Engine.Content.UpdateCatalogs());
        // The catalog is already fetched at this point, so the cache knows of the update but lacks
        // the bundle it needs.
        Assert.Equal(ContentStatus.Failed, Run(Engine.Content.DownloadDependenciesAsync("greeting")).Status);
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(CacheFolder, "staging"))); // no empty partial file left behind

        server.Fault = null;
        NextRun(server.Url);
        Assert.Equal("hello", Greeting()); // the complete built-in content, not the half-fetched update
        Assert.True(Update());
        Assert.Equal("changed", Greeting());

        // A third run confirms that the finished update was remembered: the check finds nothing
        // new and the content stays.
        NextRun(server.Url);
        Assert.False(Update());
        Assert.Equal("changed", Greeting());
    }

    [Fact]
    public void A_state_file_that_cannot_be_replaced_is_warned_about_and_the_update_goes_on()
    {
        // The built-in "hello" and the served "changed" differ, so the greeting shows whether the
        // update took effect.
        using var server = ServeAnUpdate();
        // A folder where the state file belongs: no write can replace it.
        Directory.CreateDirectory(Path.Combine(CacheFolder, "state.json", "in-the-way"));
        NextRun(server.Url);
        Assert.True(Update());
        Assert.Equal("changed", Greeting());
        // The failed write costs a warning and nothing in this run: the update above succeeded and
        // its content is in use.
        Assert.Contains(m_Log, l => l.Type == LogType.Warning && l.Text.Contains("cannot write the cache state", StringComparison.Ordinal));
    }

    [Fact]
    public void Each_failed_operation_logs_its_reason_once_at_error_level_unless_turned_off()
    {
        using var builtIn = Build("hello").Build();
        builtIn.CopyTo(BuiltInFolder);
        // With no server to reach, the built-in content is all there is, and it has no key
        // "missing".
        NextRun(ContentServer.DeadUrl());
        Run(Engine.Content.LoadAssetAsync<TextAsset>("missing"));
        // Single fails on a second error line as well as on none, so a failure reported at two
        // levels of the code would show here.
        var line = Assert.Single(m_Log, l => l.Type == LogType.Error).Text;
        Assert.StartsWith("[Content] Invalid key \"missing\"", line);
        Assert.Contains("no catalog in use has this key", line);

        // NextRun has cleared the log, so the error of the first run cannot disturb the check
        // below.
        NextRun(ContentServer.DeadUrl(), logFailures: false);
        Run(Engine.Content.LoadAssetAsync<TextAsset>("missing"));
        Assert.DoesNotContain(m_Log, l => l.Type == LogType.Error);
    }

    /// <summary>
    /// Both ends of the range are included and null leaves an end open. Version 7 fits 7 to 7 and 5
    /// upwards, but not 8 upwards or up to 6.
    /// </summary>
    [Theory]
    [InlineData(null, null, 7, true)]
    [InlineData(7, 7, 7, true)]
    [InlineData(5, null, 7, true)]
    [InlineData(8, null, 7, false)]
    [InlineData(null, 6, 7, false)]
    public void A_remote_catalog_is_taken_only_when_it_fits_the_installed_version(int? min, int? max, int installed, bool taken)
    {
        using var server = ServeAnUpdate(new ContentBuilder.BuildOptions { AppVersions = new AppVersionRange(min, max) });
        NextRun(server.Url, appVersion: installed);
        // A catalog that does not fit is no update, although it differs from the content in use;
        // the built-in "hello" then stays.
        Assert.Equal(taken, Update());
        Assert.Equal(taken ? "changed" : "hello", Greeting());
        Assert.Equal(!taken, Logged("and this program is version 7: it is ignored"));

        // Remembered: the next start does not fetch it again.
        NextRun(server.Url, appVersion: installed);
        // False for both outcomes: a catalog that was taken is already in use, and one that was
        // ignored is remembered as such.
        Assert.False(Update());
        Assert.Equal(taken ? "changed" : "hello", Greeting());
    }

    [Fact]
    public void Content_cached_under_another_program_version_is_not_used_and_updates_again()
    {
        using var server = ServeAnUpdate();
        NextRun(server.Url, appVersion: 1);
        Assert.True(Update());

        NextRun(server.Url, appVersion: 2);
        // The bundles cached under version 1 are still complete, but the changed version code
        // alone sends the start back to the built-in content.
        Assert.Equal("hello", Greeting());
        Assert.True(Logged("the program's version code is now 2"));
        // The server still offers the same catalog, and version 2 may take it afresh.
        Assert.True(Update());
        Assert.Equal("changed", Greeting());
    }

    /// <summary>
    /// Throws on every frame it is updated, so one Frame after it is added is enough for an
    /// unhandled error to reach the trial.
    /// </summary>
    sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("game code fault");
    }

    /// <summary>Ends the run on trial content in one of the ways a run ends; the next <see cref="NextRun"/> judges it.</summary>
    void EndRun(string how)
    {
        if (how == "before the game code") return; // dies at the launch screen: the game's code never ran
        // From here the run counts as having reached the game's code. An end after this point can
        // count against the content, while the early return above leaves it undecided.
        Engine.Content.BeginGameBoot();
        switch (how)
        {
            case "dies": break; // killed: nothing more is said
            // True means the trial stays open and this end is not held against the content.
            case "quits cleanly": Assert.True(Engine.Content.LeaveTrialUndecided()); break;
            case "throws, then quits cleanly":
                // The error needs a frame to happen, so Frame has to run before the trial is asked
                // to stay undecided.
                new GameObject("faulty").AddComponent<Thrower>();
                Frame(0.1);
                Assert.False(Engine.Content.LeaveTrialUndecided()); // the failure seen stands
                break;
            case "cannot load a scene":
                // A scene the content does not have is a failure of the content itself and is
                // recorded without any exception from game code.
                Assert.Equal(ContentStatus.Failed, Run(Engine.Content.LoadSceneAsync("MissingScene")).Status);
                break;
            case "loses the network, then quits cleanly":
                // A bundle that has to come again while the server fails: the network's fault, not the content's.
                var bundle = Directory.EnumerateFiles(Path.Combine(CacheFolder, "bundles")).First();
                // Any bundle will do, because the load below asks for the union of both keys and
                // so needs whichever one was deleted.
                File.Delete(bundle);
                m_Server!.FailNext(new ServerFault.Status(500), "bundles/");
                Assert.Equal(ContentStatus.Failed, Run(Engine.Content.LoadAssetsAsync<TextAsset>(["greeting", "other"], null, MergeMode.Union)).Status);
                // The server works again, so the start that follows can reach it and fetch what is
                // missing.
                m_Server.Fault = null;
                Assert.True(Engine.Content.LeaveTrialUndecided());
                break;
        }
    }

    /// <summary>
    /// Set by the test that plays out the endings, before it calls EndRun. The ending that loses
    /// the network needs it; the others do not touch it.
    /// </summary>
    ContentServer? m_Server;

    /// <summary>
    /// Each verdict stands for one run on trial, and the number is how many abnormal ends are
    /// allowed for. Dying with a limit of 2 gives Failed, then RolledBack. Quitting cleanly three
    /// times never uses up that limit. An exception or a content error rolls back after the first
    /// run, even with a limit of 2.
    /// </summary>
    [Theory]
    [InlineData("dies", 1, "RolledBack")]
    [InlineData("dies", 2, "Failed", "RolledBack")]
    [InlineData("quits cleanly", 2, "Undecided", "Undecided", "Undecided")]
    [InlineData("before the game code", 1, "Undecided", "Undecided")]
    [InlineData("throws, then quits cleanly", 2, "RolledBack")]
    [InlineData("cannot load a scene", 2, "RolledBack")]
    [InlineData("loses the network, then quits cleanly", 2, "Undecided")]
    public void How_a_run_ends_decides_the_next_start_and_content_that_went_back_is_refused_until_the_server_moves_on(
        string how, int abnormalEndsBeforeRollback, params string[] verdicts)
    {
        var trial = s_Trial with { FailedTrialsBeforeRollback = abnormalEndsBeforeRollback };
        using var good = Build("good").Build();
        using var bad = Build("bad").Build();
        using var later = Build("later").Build();
        Publish(good);
        using var server = m_Server = ContentServer.Start(Served);
        NextRun(server.Url, trial);
        Assert.True(Update());
        // Confirms the good content by the game's own call, so there is a confirmed catalog to go
        // back to when the bad one fails.
        Assert.True(Engine.Content.MarkBootGood());
        Assert.Equal(new BootOutcome { Verdict = BootVerdict.Confirmed, Catalog = good.CatalogHash, ConfirmedBy = BootConfirmation.Call }, Engine.Content.LastBootOutcome);

        Publish(bad);
        NextRun(server.Url, trial);
        Assert.True(Update());
        // Each turn is a run on the bad content that ends as named and the start that judges it.
        // The greeting is read first, to show that the earlier verdicts left the bad content in
        // use.
        foreach (var verdict in verdicts)
        {
            Assert.Equal("bad", Greeting());
            EndRun(how);
            NextRun(server.Url, trial);
            // No update in either case: undecided content is already installed, and content that
            // went back is refused while the server still offers it.
            Assert.False(Update());
            var outcome = Engine.Content.LastBootOutcome!;
            Assert.Equal((verdict, bad.CatalogHash), (outcome.Verdict.ToString(), outcome.Catalog));
        }
        var last = Engine.Content.LastBootOutcome!;
        // Rows that end undecided stop here: the bad content is still in use and still on trial.
        // The checks below are for rows that rolled back.
        if (last.Verdict != BootVerdict.RolledBack)
        {
            Assert.Equal("bad", Greeting());
            Assert.True(Engine.Content.IsOnTrial);
            return;
        }
        Assert.Equal("good", Greeting());
        Assert.Equal(good.CatalogHash, last.RolledBackTo);
        // Three endings get this far. The default arm covers the thrown exception, whose type is
        // checked next.
        Assert.Equal(how switch
        {
            "dies" => BootFailureKind.AbnormalEnd,
            "cannot load a scene" => BootFailureKind.ContentError,
            _ => BootFailureKind.Exception,
        }, last.Failure);
        if (last.Failure == BootFailureKind.Exception) Assert.Equal(typeof(InvalidOperationException).FullName, last.ExceptionType);
        Assert.Contains("this start goes back to the last confirmed content", Engine.Content.RollbackMessage);
        Assert.Contains("not taken again until the server offers another one", Engine.Content.RollbackMessage);

        // Refused while the server offers it; another catalog there takes the record away.
        NextRun(server.Url, trial);
        Assert.False(Update());
        Assert.True(Logged("failed its trial on this machine: it is not taken again"));
        // Another catalog on the server is what ends the refusal: the record of the bad one is
        // dropped and the new one is taken as usual.
        Publish(later);
        NextRun(server.Url, trial);
        Assert.True(Update());
        Assert.Equal("later", Greeting());
        Assert.True(Logged("1 refused catalog forgotten (the content server now offers"));
    }

    [Theory]
    [InlineData("forget")]
    [InlineData("clear")]
    public void A_refused_catalog_is_taken_again_after_forgetting_the_record_or_clearing_the_cache(string how)
    {
        // Nothing else was ever confirmed, so a rollback has no earlier catalog to name and
        // RolledBackTo is null.
        using var bad = Build("bad").Build();
        Publish(bad);
        using var server = ContentServer.Start(Served);
        NextRun(server.Url, s_Trial);
        Assert.True(Update());
        EndRun("throws, then quits cleanly");
        NextRun(server.Url, s_Trial);
        var heard = new List<BootOutcome>();
        // Added after NextRun, so it belongs to the new run, and before Update, which initializes
        // the content and so brings the verdict.
        Engine.Content.BootOutcomeKnown += heard.Add;
        Assert.False(Update());
        Assert.Equal(Engine.Content.LastBootOutcome, Assert.Single(heard)); // reported once, as it is decided
        Assert.Equal(BootVerdict.RolledBack, Engine.Content.LastBootOutcome!.Verdict);
        Assert.Null(Engine.Content.LastBootOutcome!.RolledBackTo); // the built-in content

        NextRun(server.Url, s_Trial);
        // The count returned shows that exactly one catalog was on record. Clearing the cache has
        // to remove the same record along with the files.
        if (how == "forget") Assert.Equal(1, Engine.Content.ForgetRefused());
        else Engine.Content.ClearCache();
        Assert.True(Update());
        Assert.Equal("bad", Greeting());
        // After either way no refusal is left, and taking the catalog again has not made a new
        // one.
        Assert.Equal(0, Engine.Content.ForgetRefused());
    }

    [Fact]
    public void The_quiet_time_counts_the_games_frames_only_and_not_after_an_error_escaped()
    {
        using var first = Build("first").Build();
        using var second = Build("second").Build();
        Publish(first);
        using var server = ContentServer.Start(Served);
        NextRun(server.Url, s_Trial);
        Assert.True(Update());
        // This is 3 seconds, three times the quiet time, so the content would be confirmed here if
        // these frames counted.
        for (int i = 0; i < 30; i++) Frame(0.1); // a long download or launch screen: the game's code has not run
        Assert.True(Engine.Content.IsOnTrial);
        Engine.Content.GameTookOver();
        // Twelve frames make 1.2 seconds, just over the quiet time of 1 second.
        for (int i = 0; i < 12; i++) Frame(0.1);
        Assert.False(Engine.Content.IsOnTrial);
        Assert.True(Logged("is confirmed (1 s of the game's frames without an unhandled error)"));
        Assert.Equal(BootConfirmation.QuietTime, Engine.Content.LastBootOutcome!.ConfirmedBy);

        Publish(second);
        NextRun(server.Url, s_Trial);
        Assert.True(Update());
        Engine.Content.GameTookOver();
        new GameObject("faulty").AddComponent<Thrower>();
        // Again 3 seconds, now with an error thrown along the way, so the quiet time must not
        // confirm the content.
        for (int i = 0; i < 30; i++) Frame(0.1);
        Assert.True(Engine.Content.IsOnTrial);
        Assert.True(Engine.Content.MarkBootGood()); // the game's own call still confirms it

        NextRun(server.Url, s_Trial);
        // The confirmation by call outweighs the error seen earlier, so the next start neither
        // goes back nor reports a rollback.
        Assert.Null(Engine.Content.RollbackMessage);
        Assert.Equal("second", Greeting());
    }

    [Fact]
    public void Five_updates_in_a_row_leave_exactly_the_bundles_of_the_last_two_catalogs_and_clear_cache_empties_it()
    {
        string[] groups = ["a", "b", "c", "d", "e"];
        var builds = new List<BuiltContent>();
        using var server = ContentServer.Start(Served);
        for (int i = 0; i < 5; i++)
        {
            // Each build changes one bundle: the group i.
            var content = new TestContent();
            // Build 0 is all "v0" and build i changes group i while keeping the earlier changes.
            // Build 2, for example, has "changed1" in b and "changed2" in c. Neighbouring builds
            // therefore differ in one bundle, and "key-a" never changes.
            for (int j = 0; j < groups.Length; j++) content.Text("key-" + groups[j], j > 0 && j <= i ? "changed" + j : "v0", groups[j]);
            builds.Add(content.Build());
            Publish(builds[i]);
            NextRun(server.Url);
            Assert.True(Update());
        }
        // The last two catalogs list five bundles each and share four, so the set holds six names;
        // replaced bundles of earlier builds must be gone.
        var expected = builds[^1].Catalog.Bundles.Concat(builds[^2].Catalog.Bundles).Select(b => b.Name).ToHashSet();
        Assert.Equal(expected.Order(), Directory.EnumerateFiles(Path.Combine(CacheFolder, "bundles")).Select(Path.GetFileName).Order());
        Assert.Equal(2, Directory.EnumerateFiles(Path.Combine(CacheFolder, "catalogs"), "*.json").Count());

        Engine.Content.ClearCache();
        // The folder itself is removed, not just emptied, and the next run has to be able to
        // create it again.
        Assert.False(Directory.Exists(Path.Combine(CacheFolder, "bundles")));
        NextRun(server.Url);
        Assert.True(Update());
        Assert.Equal("changed4", Run(Engine.Content.LoadAssetAsync<TextAsset>("key-e")).Result!.Text);
        // Disposed only now, because the catalogs of the last two builds are read for the expected
        // names.
        foreach (var b in builds) b.Dispose();
    }
}
