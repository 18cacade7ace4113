using System.Numerics;
using ContentTestKit;
using DemoRunner;
using Engine;

namespace BuildInApp.Tests.demo;

/// <summary>The demo game reached through the real boot: built into signed content, served, downloaded, played.</summary>
public class DemoTests : LaunchTest
{
    /// <summary>The demo's game manager once "GameManager" has been instantiated (its type lives in the downloaded module).</summary>
    static Behaviour? Manager() => GameObject.Find("GameManager(Clone)")?.GetComponents<Behaviour>().FirstOrDefault(b => b.GetType().Name == "DemoGameManager");

    static int Active(string typeName) => GameObject.Find("Playfield")?.GetComponentsInChildren<Behaviour>()
        .Count(b => b.GetType().Name == typeName) ?? 0;

    void Click(GameObject target)
    {
        Input.MousePosition = ((RectTransform)target.Transform).ScreenRect.Center;
        Input.SetMouseButton(0, true);
        Frame(1.0 / 60);
        Input.SetMouseButton(0, false);
        Frame(1.0 / 60);
    }

    static string Text(string name) => GameObject.Find(name)!.GetComponent<Label>()!.Text;

    [Fact]
    public void The_boot_reaches_the_demo_and_a_caught_orb_scores()
    {
        var demo = PrepareDemo();
        ServeDemo(demo);
        LoadLaunchScene();
        RunUntil(() => Manager() is not null, dt: 1.0 / 30);
        Frame();
        Assert.StartsWith("光球冲刺 Orb Rush", Text("State"));
        Assert.Equal(80, Active("DemoSpark"));
        Assert.False(GameObject.Find("StartUIRoot")!.Transform.Find("Background")!.GameObject.ActiveSelf);

        Click(GameObject.Find("StartButton")!);
        RunUntil(() => Active("DemoOrb") >= 2, dt: 1.0 / 30);
        var orb = GameObject.Find("Playfield")!.GetComponentsInChildren<Behaviour>().First(b => b.GetType().Name == "DemoOrb").GameObject;
        Click(orb);
        RunUntil(() => !Text("Score").StartsWith("得分 Score 0 ", StringComparison.Ordinal), dt: 1.0 / 60, seconds: 5);
        Assert.Matches(@"^得分 Score (1|3|10) ", Text("Score"));
        lock (Log) Assert.Contains(Log, l => l.Text.StartsWith("[Demo] state: playing", StringComparison.Ordinal));
    }

    [Fact]
    public void A_changed_data_sheet_fetches_only_a_patch_of_its_bundle_and_the_game_shows_the_change()
    {
        var source = Temp["demo-source"];
        CopyTree(Path.Combine(DemoContent.GameFolder, "Content"), source);
        var demo = PrepareDemo(source);
        ServeDemo(demo);
        LoadLaunchScene();
        RunUntil(() => Manager() is not null, dt: 1.0 / 30);
        Assert.True(Logged("下载完成 OnFinishCall"));

        // The operator edits the sheet and rebuilds while the server runs.
        var sheet = Path.Combine(source, "data", "DemoSettings");
        File.WriteAllText(sheet, File.ReadAllText(sheet).Replace("光球冲刺 Orb Rush", "光球冲刺 Orb Rush II"));
        Assert.True(demo.Prepare(force: false, _ => { }));
        var catalog = ContentCatalog.Parse(File.ReadAllBytes(Path.Combine(demo.BuildFolder, ContentCatalog.FileName)));
        var changed = catalog.FindBundle(catalog.Find("DemoSettings")!.Bundle)!;
        var patch = Assert.Single(changed.Patches);
        while (Server!.Requests.TryDequeue(out _)) { }
        lock (Log) Log.Clear();

        // Start again: a fresh run of the program with the same cache.
        StartAgain();
        ServeDemo(demo);
        LoadLaunchScene();
        RunUntil(() => Manager() is not null, dt: 1.0 / 30);
        Frame();
        Assert.True(Logged("download catalog start "));
        var fetched = Server.Requests.Select(r => r.Path).Where(p => p.StartsWith("bundles/", StringComparison.Ordinal) || p.StartsWith("patches/", StringComparison.Ordinal)).Distinct().ToList();
        Assert.Equal([patch.PathFor(changed)], fetched);
        Assert.StartsWith("光球冲刺 Orb Rush II", Text("State"));
    }

    static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
