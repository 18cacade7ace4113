using TestKit;
using Engine;
using LaunchKit;
using static LaunchKit.LauncherProcess;

namespace BuildInApp.Tests.boot;

/// <summary>
/// A bad release takes itself back: the real launcher, run as a child process against the game server, boots a
/// good build, then a build whose game code fails in one of the ways a process can fail, then starts again and
/// must reach the good game, and still takes a later good build.
/// </summary>
public class SafeUpdateProcessTests : LaunchTest
{
    const int k_Frames = 200; // about 3.3 s at 60 frames a second: the boot, then well past the quiet time
    readonly TempFolder m_Folder = new("gravelorn-process");
    ContentServer? m_Server;

    string Served => Directory.CreateDirectory(m_Folder["served"]).FullName;
    string CachePath => m_Folder["cache"];

    /// <summary>Serves a new build whose game code logs "probe {marker}"; returns its bundle names.</summary>
    List<string> Publish(string marker, StartFault fault = StartFault.None)
    {
        var content = GameContent(marker, ProbeModule(marker, fault));
        if (fault == StartFault.LoadsBrokenScene) content.Scene(BrokenScene, BrokenSceneJson, "game");
        using var build = content.Build();
        build.CopyTo(Served);
        if (m_Server is null)
        {
            WriteVersion(m_Folder["appinfo"], 1);
            m_Server = ContentServer.Start(Served, m_Folder["appinfo"]);
        }
        return build.Catalog.Bundles.Select(b => b.Name).ToList();
    }

    Result Launch(double quietSeconds = 0.5, int frames = k_Frames, Func<string, bool>? killWhen = null, bool fromContentFolder = false, params string[] more)
    {
        // The content folder's own address, where the server's faults apply (the release path has none).
        var settings = WriteSettings(m_Folder["settings.json"], m_Server!.BaseUrl, TestKeys.Shared.PublicKeyPath, CachePath,
            m_Folder["builtin-none"], quietSeconds, hangSeconds: 2, fromContentFolder ? m_Server.Url : null);
        return LauncherProcess.Run(m_Folder["data"], ["--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--settings", settings, .. more], killWhen);
    }

    List<string> BootGood(string marker, int frames = k_Frames)
    {
        var bundles = Publish(marker);
        var run = Launch(frames: frames);
        Assert.True(run.Has("probe " + marker) && run.Has("is confirmed"), run.ToString());
        Assert.Equal(0, run.ExitCode);
        return bundles;
    }

    /// <summary>A run of the build on trial that fails as <paramref name="how"/> says.</summary>
    Result FailedRun(string how)
    {
        var run = how switch
        {
            "sigkill" => Launch(quietSeconds: 60, killWhen: l => l.Contains("probe bad", StringComparison.Ordinal)),
            "loops" => Launch(frames: 100_000),
            _ => Launch(),
        };
        Assert.True(run.Has("probe bad"), run.ToString());
        Assert.False(run.Has("is confirmed"), run.ToString());
        switch (how)
        {
            case "throws" or "broken scene": Assert.Equal(0, run.ExitCode); break; // ended cleanly, after the failure was seen
            case "loops":
                Assert.Equal(4, run.ExitCode);
                Assert.True(run.Has("failed its trial: no frame finished for"), run.ToString());
                break;
            case "failfast": Assert.NotEqual(0, run.ExitCode); break;
            case "sigkill": Assert.Null(run.ExitCode); break;
        }
        return run;
    }

    static StartFault FaultOf(string how) => how switch
    {
        "throws" => StartFault.Throws,
        "loops" => StartFault.LoopsForEver,
        "failfast" => StartFault.FailsFast,
        "broken scene" => StartFault.LoadsBrokenScene,
        _ => StartFault.None,
    };

    [Theory]
    [InlineData("throws", "System.InvalidOperationException escaped BootProbe.Start: the game code fails in its first Start")]
    [InlineData("broken scene", "the content failed to load")]
    [InlineData("loops", "no frame finished for")]
    [InlineData("failfast", "the run ended abnormally before its boot was confirmed")]
    [InlineData("sigkill", "the run ended abnormally before its boot was confirmed")]
    public void A_build_whose_boot_fails_is_taken_back_and_refused_until_forgotten_and_a_later_good_build_is_still_taken(string how, string why)
    {
        BootGood("good1");

        Publish("bad", FaultOf(how));
        FailedRun(how);
        if (how is "failfast" or "sigkill")
        {
            // A death with no cause seen may be bad luck: the build gets a second try.
            var again = FailedRun(how);
            Assert.True(again.Has("1 of 2 abnormal ends before it is given up, trying it again"), again.ToString());
        }

        var back = Launch();
        Assert.True(back.Has($"failed its trial ({why}") && back.Has("this start goes back to the last confirmed content"), back.ToString());
        Assert.True(back.Has("it is not taken again until the server offers another one (start the launcher with --forget-refused"), back.ToString());
        Assert.True(back.Has("probe good1"), back.ToString());
        Assert.False(back.Has("probe bad"), back.ToString());
        Assert.Equal(0, back.ExitCode);

        var forgotten = Launch(quietSeconds: 60, more: "--forget-refused");
        Assert.True(forgotten.Has("1 refused catalog forgotten"), forgotten.ToString());
        Assert.True(forgotten.Has("probe bad"), forgotten.ToString());

        BootGood("good2");
    }

    [Fact]
    public void A_run_that_ends_cleanly_before_the_quiet_time_leaves_the_update_on_trial_and_the_quiet_time_waits_for_the_hand_over()
    {
        BootGood("first");
        Publish("second");
        // About 2 s of frames after the update, a quiet time of 60 s: the player closed the game early.
        var early = Launch(quietSeconds: 60, frames: 120);
        Assert.True(early.Has("probe second"), early.ToString());
        Assert.Equal(0, early.ExitCode);

        var next = Launch(quietSeconds: 60, frames: 120);
        Assert.True(next.Has("ended cleanly before its boot was confirmed; its trial goes on"), next.ToString());
        Assert.True(next.Has("probe second"), next.ToString());
        Assert.False(next.Has("failed its trial"), next.ToString());

        // A quiet time shorter than the launch screen's own wait still waits for the game's frames.
        var confirmed = Launch(quietSeconds: 0.5);
        var lines = confirmed.Lines.ToList();
        int handOver = lines.FindIndex(l => l.Contains("热更开始", StringComparison.Ordinal));
        int confirm = lines.FindIndex(l => l.Contains("is confirmed (0.5 s of the game's frames", StringComparison.Ordinal));
        Assert.True(handOver >= 0 && confirm > handOver, confirmed.ToString());
    }

    [Fact]
    public void A_new_player_whose_only_build_fails_is_told_so_with_the_tip_and_the_real_cause()
    {
        Publish("bad", StartFault.Throws);
        FailedRun("throws");

        var stuck = Launch(more: "--quit-at-handover");
        Assert.Equal(3, stuck.ExitCode);
        Assert.True(stuck.Has("no game content to run: [Content] content"), stuck.ToString());
        Assert.True(stuck.Has("this start goes back to the built-in content"), stuck.ToString());
        Assert.True(stuck.Has("the launch screen shows the no-content tip (\"UI_Tip\")"), stuck.ToString());
        Assert.False(stuck.Has("metadata module"), stuck.ToString());

        // The next start is told why as well: the server's catalog is refused here.
        var later = Launch(more: "--quit-at-handover");
        Assert.Equal(3, later.ExitCode);
        Assert.True(later.Has("no game content to run: [Content] the content server's catalog"), later.ToString());
    }

    [Fact]
    public void A_clean_up_killed_half_way_leaves_a_cache_the_next_start_boots_from()
    {
        BootGood("first");
        // Leftovers that no catalog needs, enough that deleting them takes a while.
        var bundles = Path.Combine(CachePath, ContentCatalog.BundleFolder);
        const int junk = 30_000;
        for (int i = 0; i < junk; i++) File.WriteAllBytes(Path.Combine(bundles, i.ToString("x64", System.Globalization.CultureInfo.InvariantCulture) + ".bundle"), []);

        var second = Publish("second");
        var killed = Launch(killWhen: l => l.Contains("cache clean-up: deleting", StringComparison.Ordinal));
        Assert.Null(killed.ExitCode);
        Assert.True(Directory.EnumerateFiles(bundles).Count() > junk / 2, "the clean-up was not interrupted");

        var next = Launch();
        Assert.True(next.Has("probe second"), next.ToString());
        Assert.Equal(0, next.ExitCode);

        // The next confirmed boot finishes the job: the cache holds the bundles of the last two catalogs only.
        var third = Publish("third");
        var finished = Launch(frames: 100_000, killWhen: l => l.Contains("cache clean-up: done", StringComparison.Ordinal));
        Assert.True(finished.Has("probe third") && finished.Has("cache clean-up: done"), finished.ToString());
        Assert.Equal(second.Union(third).Order(), Directory.EnumerateFiles(bundles).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Two_launchers_on_one_cache_both_boot_while_one_fetches_what_the_other_waits_for()
    {
        BootGood("first");
        Publish("second");
        // Slow enough that both runs want the same bundles at once.
        m_Server!.FailNext(new ServerFault.Slow(ChunkBytes: 4096, DelayMs: 100), "bundles/");
        var results = new Result[2];
        Parallel.For(0, 2, i => results[i] = Launch(frames: 100_000, killWhen: l => l.Contains("is confirmed", StringComparison.Ordinal), fromContentFolder: true));
        foreach (var run in results) Assert.True(run.Has("probe second"), run.ToString());
        Assert.Contains(results, r => r.Has("is being fetched by another run on this cache"));
        m_Server.Fault = null;
        var next = Launch();
        Assert.True(next.Has("probe second"), next.ToString());
        Assert.Equal(0, next.ExitCode);
    }

    public override void Dispose()
    {
        m_Server?.Dispose();
        base.Dispose();
        m_Folder.Dispose();
        GC.SuppressFinalize(this);
    }
}
