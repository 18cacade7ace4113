/*
 * Plays several runs of the program against one cache folder and checks what each start makes of
 * the files the last run left. A test builds small catalogs, serves them with ContentServer and
 * calls NextRun, which restarts and configures Engine.Content over the same folders. Update then
 * goes through check, catalog update and download, and Greeting tells by its text which build is
 * in force. NextRun also ends the run before it, so a trial not confirmed by then counts as an
 * unconfirmed boot. Log assertions see the current run's messages, since m_Log is cleared on the
 * way.
 */
using TestKit;
using Engine;

namespace Engine.Tests.Addressables;

/// <summary>
/// What a damaged disk, a broken download, a bad release and another program version do to the cache: damaged
/// bundles are fetched again, unfinished updates stay pending, content on trial goes back when its boot fails,
/// content is matched to the program, and the cache keeps only what recent catalogs need.
/// </summary>
public class SafeUpdateTests : ContentPlayerTest
{
    readonly List<(string Text, LogType Type)> m_Log = new();
    /// <summary>
    /// The quiet time is short enough to pass in a dozen frames of 0.1 s, while the hang time lies
    /// far beyond the few seconds of frames run here.
    /// </summary>
    static readonly BootTrialSettings s_Trial = new() { QuietTime = TimeSpan.FromSeconds(1), HangTime = TimeSpan.FromMinutes(5) };

    public SafeUpdateTests() => Listen();

    /// <summary>
    /// Relies on Restart dropping earlier handlers: with two of them alive a message would be
    /// recorded twice, and the Assert.Single on the error line would fail.
    /// </summary>
    void Listen() => EngineLog.MessageReceived += (m, _, t) => m_Log.Add((m, t));

    bool Logged(string part) => m_Log.Any(l => l.Text.Contains(part, StringComparison.Ordinal));

    /// <summary>A new run of the program against <paramref name="url"/>; the log recorded starts afresh.</summary>
    void NextRun(string url, BootTrialSettings? trial = null, int? appVersion = null, bool logFailures = true)
    {
        // The order matters: clearing after Restart throws away what the old run logged while
        // ending, and listening before Configure catches what the new one logs from its first
        // step.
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
        // Asserts success at both later steps, so tests that expect a failed download make these
        // calls themselves. An empty check returns false before anything is downloaded.
        Run(Engine.Content.InitializeAsync());
        var check = Run(Engine.Content.CheckForCatalogUpdates());
        if (check.Result is not { Count: > 0 }) return false;
        var update = Run(Engine.Content.UpdateCatalogs(check.Result));
        Assert.Equal(ContentStatus.Succeeded, update.Status);
        // Gathers the keys of all updated catalogs, so the download covers the whole update and
        // not just the assets a test goes on to load.
        var keys = update.Result!.SelectMany(l => l.Keys).ToList();
        if (keys.Count > 0) Assert.Equal(ContentStatus.Succeeded, Run(Engine.Content.DownloadDependenciesAsync(keys)).Status);
        return keys.Count > 0;
    }

    /// <summary>
    /// Can be called straight after NextRun, without initialising first. The text is read before
    /// the release, and a failed load has no result and so fails the test here.
    /// </summary>
    string Greeting()
    {
        var load = Run(Engine.Content.LoadAssetAsync<TextAsset>("greeting"));
        var text = load.Result!.Text;
        Engine.Content.Release(load);
        return text;
    }

    /// <summary>
    /// Two bundles: "base" with the greeting and "common" with a text that stays the same, so two
    /// builds differ in the greeting alone.
    /// </summary>
    static TestContent Build(string greeting) => new TestContent().Text("greeting", greeting, "base").Text("other", "same", "common");

    /// <summary>A folder the server serves; each <see cref="Publish"/> puts another build there, as a release does.</summary>
    string Served => Directory.CreateDirectory(Temp["served"]).FullName;

    /// <summary>
    /// Copies into the folder that is already being served, so a new release appears under the same
    /// URL while the server runs.
    /// </summary>
    void Publish(BuiltContent build) => build.CopyTo(Served);

    /// <summary>
    /// Offset 12 damages a byte near the start of the file; a negative offset stands for the last
    /// byte.
    /// </summary>
    [Theory]
    [InlineData("index", 12)]
    [InlineData("body", -1)]
    public void A_damaged_cached_bundle_is_removed_said_so_and_fetched_again_when_opened(string where, int offset)
    {
        var bytes = new byte[50_000];
        // The fixed seed makes the same bytes in every run, so a failure can be repeated.
        new Random(5).NextBytes(bytes);
        using var build = new TestContent().Bytes("blob", bytes, "data").Build();
        using var server = ContentServer.Start(build.Folder);
        NextRun(server.Url);
        Assert.True(Update());
        var cached = Path.Combine(CacheFolder, "bundles", build.BundleOf("blob").Name);
        var damaged = File.ReadAllBytes(cached);
        // Flips a single bit and keeps the length, so a check of sizes cannot notice it; the
        // damage has to be found when the bundle is opened.
        damaged[offset >= 0 ? offset : damaged.Length - 1] ^= 0x20;
        File.WriteAllBytes(cached, damaged);

        NextRun(server.Url);
        Assert.Equal(0, Run(Engine.Content.GetDownloadSizeAsync("blob")).Result); // the start-up check only compares sizes
        var load = Run(Engine.Content.LoadAssetAsync<TextAsset>("blob"));
        Assert.Equal(ContentStatus.Succeeded, load.Status);
        Assert.Equal(bytes, load.Result!.Bytes);
        Assert.True(Logged($"the cached bundle {build.BundleOf("blob").Name} is damaged"), where);
        // One request from the first update and one to replace the damaged bundle. A third would
        // mean a needless download, a single one that the damaged file was used.
        Assert.Equal(2, server.Requests.Count(r => r.Path.StartsWith("bundles/", StringComparison.Ordinal)));
        Assert.Equal(ContentCatalog.HashOf(File.ReadAllBytes(cached)), build.BundleOf("blob").Sha256);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void An_update_whose_download_failed_stays_pending_so_the_next_check_reports_it_again(int status)
    {
        using var builtIn = Build("hello").Build();
        builtIn.CopyTo(BuiltInFolder);
        using var remote = Build("changed").Build();
        using var server = ContentServer.Start(remote.Folder);
        NextRun(server.Url);
        // The fault is limited to paths under bundles/, so the new catalog itself still arrives
        // and the update stops halfway.
        server.FailNext(new ServerFault.Status(status), "bundles/");
        // Calls the steps one by one because Update would assert that the download succeeded.
        Run(Engine.Content.InitializeAsync());
        Run(Engine.Content.UpdateCatalogs());
        Assert.Equal(ContentStatus.Failed, Run(Engine.Content.DownloadDependenciesAsync("greeting")).Status);
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(CacheFolder, "staging"))); // no empty partial file left behind

        // Clears the fault, so the second run can complete the update that the first one left
        // pending.
        server.Fault = null;
        NextRun(server.Url);
        Assert.Equal("hello", Greeting()); // the complete built-in content, not the half-fetched update
        Assert.True(Update());
        Assert.Equal("changed", Greeting());

        // With the download complete, a third start finds nothing pending and keeps the new
        // content.
        NextRun(server.Url);
        Assert.False(Update());
        Assert.Equal("changed", Greeting());
    }

    [Fact]
    public void A_state_file_that_cannot_be_replaced_is_warned_about_and_the_update_goes_on()
    {
        using var builtIn = Build("hello").Build();
        builtIn.CopyTo(BuiltInFolder);
        using var remote = Build("changed").Build();
        using var server = ContentServer.Start(remote.Folder);
        // A folder where the state file belongs: no write can replace it.
        Directory.CreateDirectory(Path.Combine(CacheFolder, "state.json", "in-the-way"));
        // The obstacle is already in place before this first start, so no state file can be
        // written at any point of the test.
        NextRun(server.Url);
        Assert.True(Update());
        Assert.Equal("changed", Greeting());
        Assert.Contains(m_Log, l => l.Type == LogType.Warning && l.Text.Contains("cannot write the cache state", StringComparison.Ordinal));
    }

    [Fact]
    public void Each_failed_operation_logs_its_reason_once_at_error_level_unless_turned_off()
    {
        using var builtIn = Build("hello").Build();
        builtIn.CopyTo(BuiltInFolder);
        // Nothing answers at this URL, so the content comes from the built-in folder. The single
        // error line below also shows that the dead server adds no error of its own.
        NextRun(ContentServer.DeadUrl());
        Run(Engine.Content.LoadAssetAsync<TextAsset>("missing"));
        var line = Assert.Single(m_Log, l => l.Type == LogType.Error).Text;
        Assert.StartsWith("[Content] Invalid key \"missing\"", line);
        Assert.Contains("no catalog in use has this key", line);

        NextRun(ContentServer.DeadUrl(), logFailures: false);
        Run(Engine.Content.LoadAssetAsync<TextAsset>("missing"));
        Assert.DoesNotContain(m_Log, l => l.Type == LogType.Error);
    }

    /// <summary>
    /// Null leaves that end of the range open, and both ends are inclusive: 7 fits the range 7 to
    /// 7. The last two rows miss version 7 from either side, with a minimum of 8 and a maximum of
    /// 6.
    /// </summary>
    [Theory]
    [InlineData(null, null, 7, true)]
    [InlineData(7, 7, 7, true)]
    [InlineData(5, null, 7, true)]
    [InlineData(8, null, 7, false)]
    [InlineData(null, 6, 7, false)]
    public void A_remote_catalog_is_taken_only_when_it_fits_the_installed_version(int? min, int? max, int installed, bool taken)
    {
        using var builtIn = Build("hello").Build();
        builtIn.CopyTo(BuiltInFolder);
        using var remote = Build("changed").Build(options: new ContentBuilder.BuildOptions { AppVersions = new AppVersionRange(min, max) });
        using var server = ContentServer.Start(remote.Folder);
        NextRun(server.Url, appVersion: installed);
        Assert.Equal(taken, Update());
        Assert.Equal(taken ? "changed" : "hello", Greeting());
        Assert.Equal(!taken, Logged("and this program is version 7: it is ignored"));

        // Remembered: the next start does not fetch it again.
        NextRun(server.Url, appVersion: installed);
        // False for both outcomes, for different reasons: a catalog that was taken is already in
        // use, and one that did not fit is remembered as refused.
        Assert.False(Update());
        Assert.Equal(taken ? "changed" : "hello", Greeting());
    }

    [Fact]
    public void Content_cached_under_another_program_version_is_not_used_and_updates_again()
    {
        using var builtIn = Build("hello").Build();
        builtIn.CopyTo(BuiltInFolder);
        using var remote = Build("changed").Build();
        using var server = ContentServer.Start(remote.Folder);
        NextRun(server.Url, appVersion: 1);
        Assert.True(Update());

        // The cache still holds "changed" from version 1, yet the start falls back to the built-in
        // "hello". The server's catalog has not changed, but it counts as an update again.
        NextRun(server.Url, appVersion: 2);
        Assert.Equal("hello", Greeting());
        Assert.True(Logged("the program's version code is now 2"));
        Assert.True(Update());
        Assert.Equal("changed", Greeting());
    }

    /// <summary>
    /// With 1 allowed failure the loop below does not run and the next start goes back. With 2, one
    /// more start still shows "bad" on trial, and the start after that goes back.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Content_whose_boot_is_never_confirmed_goes_back_and_is_not_taken_again_while_a_later_build_is(int failedTrials)
    {
        var trial = s_Trial with { FailedTrialsBeforeRollback = failedTrials };
        using var good = Build("good").Build();
        using var bad = Build("bad").Build();
        using var later = Build("later").Build();
        Publish(good);
        using var server = ContentServer.Start(Served);
        NextRun(server.Url, trial);
        Assert.True(Update());
        Assert.True(Engine.Content.IsOnTrial);
        // Confirming this build makes it the content a later rollback returns to.
        Assert.True(Engine.Content.MarkBootGood());
        Assert.False(Engine.Content.IsOnTrial);

        Publish(bad);
        NextRun(server.Url, trial);
        Assert.True(Update());
        Assert.Equal("bad", Greeting()); // the run ends here, unconfirmed
        for (int failed = 1; failed < failedTrials; failed++)
        {
            NextRun(server.Url, trial);
            Assert.False(Update());
            Assert.Equal("bad", Greeting());
            Assert.True(Engine.Content.IsOnTrial);
        }

        NextRun(server.Url, trial);
        // The server still offers the bad build here, so false means it was refused, not that
        // there was nothing new.
        Assert.False(Update());
        Assert.Equal("good", Greeting());
        Assert.Contains("failed its trial (the run ended before its boot was confirmed): this start goes back to the last confirmed content", Engine.Content.RollbackMessage);
        Assert.True(Logged("failed its trial on this machine: it is not taken again"));

        // The refusal belongs to the failed build and not to the server, so a different build is
        // taken as usual.
        Publish(later);
        NextRun(server.Url, trial);
        Assert.True(Update());
        Assert.Equal("later", Greeting());
    }

    [Fact]
    public void A_run_that_stops_on_purpose_before_the_game_leaves_the_trial_undecided_for_the_next_start()
    {
        using var build = Build("new").Build();
        Publish(build);
        using var server = ContentServer.Start(Served);
        NextRun(server.Url, s_Trial);
        Assert.True(Update());
        // Must be called before the run ends; otherwise the next start would count this run as a
        // failed trial.
        Assert.True(Engine.Content.LeaveTrialUndecided()); // a boot measurement quits at the hand-over

        NextRun(server.Url, s_Trial);
        Assert.False(Update());
        Assert.Equal("new", Greeting());
        // Still on trial and with no rollback message: the earlier run counted neither for nor
        // against the content.
        Assert.True(Engine.Content.IsOnTrial);
        Assert.Null(Engine.Content.RollbackMessage);
        Assert.True(Logged("was left on trial by a run that stopped before the game ran"));

        // Undecided once is not a pass: a run that then ends unconfirmed fails the trial as usual.
        NextRun(server.Url, s_Trial);
        Assert.False(Update());
        Assert.NotNull(Engine.Content.RollbackMessage);
    }

    /// <summary>
    /// Lets an exception escape from every Update. The frames go on regardless, so the trial has to
    /// learn of the error in some way other than a crash.
    /// </summary>
    sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("game code fault");
    }

    [Fact]
    public void The_quiet_time_confirms_a_trial_but_not_after_an_error_escaped_a_behaviour()
    {
        using var first = Build("first").Build();
        using var second = Build("second").Build();
        Publish(first);
        using var server = ContentServer.Start(Served);
        NextRun(server.Url, s_Trial);
        Assert.True(Update());
        // 12 frames of 0.1 s make 1.2 s, just past the quiet time of 1 s, with no call to
        // MarkBootGood.
        for (int i = 0; i < 12; i++) Frame(0.1);
        Assert.False(Engine.Content.IsOnTrial);
        Assert.True(Logged("is confirmed (1 s of frames without an unhandled error)"));

        Publish(second);
        NextRun(server.Url, s_Trial);
        Assert.True(Update());
        new GameObject("faulty").AddComponent<Thrower>();
        // 3 s is three times the quiet time, so the trial stays open because of the error and not
        // for lack of frames.
        for (int i = 0; i < 30; i++) Frame(0.1);
        Assert.True(Engine.Content.IsOnTrial);
        Assert.True(Engine.Content.MarkBootGood()); // the game's own call still confirms it

        // The explicit confirmation has to survive the restart: no rollback, and the second build
        // stays in force.
        NextRun(server.Url, s_Trial);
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
            // Changes add up from build to build: build 0 has "v0" throughout, and build 2 has
            // "changed1" in b, "changed2" in c and "v0" in the rest. Group a never changes.
            for (int j = 0; j < groups.Length; j++) content.Text("key-" + groups[j], j > 0 && j <= i ? "changed" + j : "v0", groups[j]);
            builds.Add(content.Build());
            Publish(builds[i]);
            NextRun(server.Url);
            Assert.True(Update());
        }
        // The last two catalogs differ in group e alone and share the rest, so the set merges the
        // names they have in common. Comparing sorted names catches a bundle left over as well as
        // one missing.
        var expected = builds[^1].Catalog.Bundles.Concat(builds[^2].Catalog.Bundles).Select(b => b.Name).ToHashSet();
        Assert.Equal(expected.Order(), Directory.EnumerateFiles(Path.Combine(CacheFolder, "bundles")).Select(Path.GetFileName).Order());
        Assert.Equal(2, Directory.EnumerateFiles(Path.Combine(CacheFolder, "catalogs"), "*.json").Count());

        Engine.Content.ClearCache();
        Assert.False(Directory.Exists(Path.Combine(CacheFolder, "bundles")));
        // The server offers the same catalog as before, so an update here shows that clearing the
        // cache also forgot which content had been taken.
        NextRun(server.Url);
        Assert.True(Update());
        Assert.Equal("changed4", Run(Engine.Content.LoadAssetAsync<TextAsset>("key-e")).Result!.Text);
        foreach (var b in builds) b.Dispose();
    }
}
