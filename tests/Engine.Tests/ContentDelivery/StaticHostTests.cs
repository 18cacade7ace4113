/*
 * Serves a freshly built content set from a real nginx process and checks that the engine can
 * update its catalog, load a text and finish a half-downloaded bundle from it. NginxFactAttribute
 * sets Skip when no nginx executable is found, so the test is then reported as skipped. The steps
 * run in order: catalog check, catalog update, load, then the resumed download.
 */
using TestKit;
using Engine;

namespace Engine.Tests.ContentDelivery;

/// <summary>Runs only where nginx is installed (CI installs it).</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        if (NginxServer.FindExecutable() is null) Skip = "nginx is not installed (Debian package nginx); the static-host test needs it";
    }
}

public class StaticHostTests : ContentPlayerTest
{
    [NginxFact]
    public void The_same_build_downloads_from_nginx_including_a_resumed_range()
    {
        var bytes = new byte[250_000];
        new Random(5).NextBytes(bytes);
        using var build = new TestContent().Bytes("blob", bytes, group: "data").Text("hello", "from nginx", group: "text").Build();
        using var nginx = new NginxServer(build.Folder);
        UseContent(nginx.Url, timeoutSeconds: 5);

        Assert.Single(Run(Engine.Content.CheckForCatalogUpdates()).Result!);
        Assert.Equal(ContentStatus.Succeeded, Run(Engine.Content.UpdateCatalogs()).Status);
        Assert.Equal("from nginx", Run(Engine.Content.LoadAssetAsync<TextAsset>("hello")).Result!.Text);

        // A partial file from an earlier run is resumed with a range request.
        var name = build.BundleOf("blob").Name;
        var staging = Path.Combine(CacheFolder, "staging");
        Directory.CreateDirectory(staging);
        // The part file is a true prefix of the bundle, so the byte comparison at the end fails if
        // the rest is joined at a wrong offset.
        File.WriteAllBytes(Path.Combine(staging, name + ".part"), File.ReadAllBytes(build.BundlePath("blob"))[..100_000]);
        var download = Run(Engine.Content.DownloadDependenciesAsync("blob"));
        Assert.Equal(ContentStatus.Succeeded, download.Status);
        Assert.Equal(bytes, Run(Engine.Content.LoadAssetAsync<TextAsset>("blob")).Result!.Bytes);
    }
}
