using LaunchKit;
using static LaunchKit.LauncherProcess;

namespace BuildInApp.Tests.health;

/// <summary>
/// A fleet's device run in this process through the content system: its starts download, boot and report as a
/// launcher's do, a bad build fails its trial and the next start goes back and tells the server, a run that dies on
/// trial is tried again, and the check of its cache from the cache alone finds a damaged bundle.
/// </summary>
public sealed class InProcessDeviceTests : IDisposable
{
    readonly TempFolder m_Folder = new("gravelorn-device");

    // Off the test's thread: a start runs a player of its own, which binds the thread it runs on.
    [Fact]
    public void Starts_download_boot_and_report_a_bad_build_goes_back_and_the_cache_check_finds_a_damaged_bundle()
        => Sync(StartsAsync);

    static void Sync(Func<Task> work) => Task.Run(work).GetAwaiter().GetResult();

    async Task StartsAsync()
    {
        await using var server = await ReleaseServer.StartAsync();
        using var builtIn = LaunchTest.GameContent("builtin", ProbeModule("builtin")).Build();
        using var good = LaunchTest.GameContent("good", ProbeModule("good")).Build();
        using var bad = LaunchTest.GameContent("bad", ProbeModule("bad", StartFault.Throws)).Build();
        var goodId = await server.PublishAsync(good.Folder);
        var badId = await server.PublishAsync(bad.Folder);
        await server.Host.Releases.CreateChannelAsync(1, "production", goodId, "test", default);
        var device = new InProcessDevice(server.BaseUrl, TestKeys.Shared.PublicKeyPem, builtIn.Folder, bad.CatalogHash);
        DeviceResult Start(string name, bool crash = false) => device.Run(new DeviceJob("start", m_Folder[name], new string(name[0], 32), crash));
        DeviceResult Verify(string name) => device.Run(new DeviceJob("verify", m_Folder[name], new string(name[0], 32), false));

        // Killed on trial: the next start counts the failed trial and tries the build again.
        Assert.Equal(new DeviceResult(good.CatalogHash, "crashed", false, null), Start("a", crash: true));
        Assert.Equal(new DeviceResult(good.CatalogHash, "confirmed", false, null), Start("a"));
        Assert.Equal(new DeviceResult(good.CatalogHash, "plain", false, null), Start("a"));
        Assert.Equal(new DeviceResult(good.CatalogHash, "verified", false, null), Verify("a"));

        await server.PointAsync(badId);
        Assert.Equal(new DeviceResult(bad.CatalogHash, "failed", false, null), Start("a"));
        // Back on the confirmed build, which hands over and sends the report of the failed trial.
        Assert.Equal(new DeviceResult(good.CatalogHash, "plain", true, null), Start("a"));
        var health = GameServer.Health.BuildHealth.Of(await ((GameServer.Health.IHealthStore)server.Host.Releases.State.Store).HealthAsync(1, "production", 0));
        Assert.Equal((1L, 1L, 1L), (health[goodId].Failed, health[badId].Failed, health[badId].RolledBack));
        Assert.Equal("verified", Verify("a").Verdict);

        var bundle = Path.Combine(m_Folder["a"], "cache", "bundles", good.BundleOf("notes.txt").Name);
        var bytes = File.ReadAllBytes(bundle);
        bytes[^1] ^= 0xff;
        File.WriteAllBytes(bundle, bytes);
        var damaged = Verify("a");
        Assert.Equal("damaged", damaged.Verdict);
        Assert.Contains("does not hash to its signed SHA-256", damaged.Problem, StringComparison.Ordinal);
    }

    public void Dispose() => m_Folder.Dispose();
}
