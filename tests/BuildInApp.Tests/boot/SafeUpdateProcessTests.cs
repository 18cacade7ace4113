using TestKit;
using Engine;
using static BuildInApp.Tests.LauncherProcess;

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
        using var build = GameContent(marker, ProbeModule(marker, fault)).Build();
        build.CopyTo(Served);
        if (m_Server is null)
        {
            WriteVersion(m_Folder["appinfo"], 1);
            m_Server = ContentServer.Start(Served, m_Folder["appinfo"]);
        }
        return build.Catalog.Bundles.Select(b => b.Name).ToList();
    }

    Result Launch(double quietSeconds = 0.5, int frames = k_Frames, Func<string, bool>? killWhen = null, bool fromContentFolder = false)
    {
        // The content folder's own address, where the server's faults apply (the release path has none).
        var settings = WriteSettings(m_Folder["settings.json"], m_Server!.BaseUrl, TestKeys.Shared.PublicKeyPath, CachePath,
            m_Folder["builtin-none"], quietSeconds, hangSeconds: 2, fromContentFolder ? m_Server.Url : null);
        return LauncherProcess.Run(m_Folder["data"], ["--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--settings", settings], killWhen);
    }

    List<string> BootGood(string marker, int frames = k_Frames)
    {
        var bundles = Publish(marker);
        var run = Launch(frames: frames);
        Assert.True(run.Has("probe " + marker) && run.Has("is confirmed"), run.ToString());
        Assert.Equal(0, run.ExitCode);
        return bundles;
    }

    [Theory]
    [InlineData("throws")]
    [InlineData("loops")]
    [InlineData("failfast")]
    [InlineData("sigkill")]
    public void A_build_whose_boot_fails_is_taken_back_at_the_next_start_and_a_later_good_build_is_still_taken(string how)
    {
        BootGood("good1");

        Publish("bad", how switch
        {
            "throws" => StartFault.Throws,
            "loops" => StartFault.LoopsForEver,
            "failfast" => StartFault.FailsFast,
            _ => StartFault.None,
        });
        var failed = how switch
        {
            "sigkill" => Launch(quietSeconds: 60, killWhen: l => l.Contains("probe bad", StringComparison.Ordinal)),
            "loops" => Launch(frames: 100_000),
            _ => Launch(),
        };
        Assert.True(failed.Has("probe bad"), failed.ToString());
        Assert.False(failed.Has("is confirmed"), failed.ToString());
        switch (how)
        {
            case "throws": Assert.Equal(0, failed.ExitCode); break; // a quit before the confirmation is a failed trial too
            case "loops":
                Assert.Equal(4, failed.ExitCode);
                Assert.True(failed.Has("failed its trial: no frame finished for"), failed.ToString());
                break;
            case "failfast": Assert.NotEqual(0, failed.ExitCode); break;
            case "sigkill": Assert.Null(failed.ExitCode); break;
        }

        var back = Launch();
        Assert.True(back.Has("failed its trial") && back.Has("this start goes back to the last confirmed content"), back.ToString());
        Assert.True(back.Has("it is not taken again"), back.ToString());
        Assert.True(back.Has("probe good1"), back.ToString());
        Assert.False(back.Has("probe bad"), back.ToString());
        Assert.Equal(0, back.ExitCode);

        BootGood("good2");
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
