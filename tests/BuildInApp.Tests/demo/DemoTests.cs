/*
 * Boots the demo game inside the test process and plays it by stepping frames and faking mouse
 * input. A test prepares the content, serves it, loads the launch scene and then runs frames until
 * the game manager exists; only after that can it look at labels or click. The game's own types
 * come from the downloaded module, so the helpers find them by type name and read their members by
 * reflection. Two tests start the program a second time to see what the cache and the saved
 * preferences carry over.
 */
using System.Numerics;
using TestKit;
using DemoRunner;
using Engine;

namespace BuildInApp.Tests.demo;

/// <summary>The demo game reached through the real boot: built into signed content, served, downloaded, played.</summary>
public class DemoTests : LaunchTest
{
    /// <summary>The demo's game manager once "GameManager" has been instantiated (its type lives in the downloaded module).</summary>
    static Behaviour? Manager() => GameObject.Find("GameManager(Clone)")?.GetComponents<Behaviour>().FirstOrDefault(b => b.GetType().Name == "DemoGameManager");

    /// <summary>
    /// Gives 0 while there is no Playfield, so it can be polled at any time; Live below throws in
    /// that case.
    /// </summary>
    static int Active(string typeName) => GameObject.Find("Playfield")?.GetComponentsInChildren<Behaviour>()
        .Count(b => b.GetType().Name == typeName) ?? 0;

    /// <summary>
    /// Press and release each get a frame of their own, so that the game can see the button go down
    /// and then up. The position is read once, before the press.
    /// </summary>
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
        // Console.Out belongs to the whole process, so the finally block puts it back even when
        // the boot fails; otherwise later output would land in this writer.
        var console = Console.Out;
        var output = new StringWriter();
        Console.SetOut(output);
        try
        {
            LoadLaunchScene();
            RunUntil(() => Manager() is not null, dt: 1.0 / 30);
        }
        finally { Console.SetOut(console); }
        // The terminal saw the download: its last progress line closes at the full size.
        Assert.Matches(@"download [0-9.]+ KB / [0-9.]+ KB \(100%\), [0-9.]+ (KB|MB)/s, done", output.ToString().Split('\n').Last(l => l.StartsWith("download ", StringComparison.Ordinal)));
        // RunUntil stops as soon as the manager exists, so one more frame runs before its labels
        // are read.
        Frame();
        Assert.StartsWith("光球冲刺 Orb Rush", Text("State"));
        Assert.Equal(80, Active("DemoSpark"));
        Assert.False(GameObject.Find("StartUIRoot")!.Transform.Find("Background")!.GameObject.ActiveSelf);

        Click(GameObject.Find("StartButton")!);
        RunUntil(() => Active("DemoOrb") >= 2, dt: 1.0 / 30);
        var orb = GameObject.Find("Playfield")!.GetComponentsInChildren<Behaviour>().First(b => b.GetType().Name == "DemoOrb").GameObject;
        Click(orb);
        RunUntil(() => !Text("Score").StartsWith("得分 Score 0 ", StringComparison.Ordinal), dt: 1.0 / 60, seconds: 5);
        // The space after the group makes the number match whole: "Score 10 " passes, while "Score
        // 12 " does not.
        Assert.Matches(@"^得分 Score (1|3|10) ", Text("Score"));
        lock (Log) Assert.Contains(Log, l => l.Text.StartsWith("[Demo] state: playing", StringComparison.Ordinal));
    }

    [Fact]
    public void A_changed_data_sheet_fetches_only_a_patch_of_its_bundle_and_the_game_shows_the_change()
    {
        var source = Temp["demo-source"];
        // The test edits its own copy, so the demo's real content stays as it is for other tests.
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
        // Requests and log lines of the first start are dropped here, so that the checks below see
        // only what the second start does.
        while (Server!.Requests.TryDequeue(out _)) { }
        lock (Log) Log.Clear();

        // Start again: a fresh run of the program with the same cache.
        StartAgain();
        ServeDemo(demo);
        LoadLaunchScene();
        RunUntil(() => Manager() is not null, dt: 1.0 / 30);
        Frame();
        Assert.True(Logged("download catalog start "));
        // Requests outside the two folders, such as the one for the catalog, are left out, and
        // Distinct folds repeated requests for one path together.
        var fetched = Server.Requests.Select(r => r.Path).Where(p => p.StartsWith("bundles/", StringComparison.Ordinal) || p.StartsWith("patches/", StringComparison.Ordinal)).Distinct().ToList();
        // The list must hold the patch alone: a full download of the changed bundle would add a
        // "bundles/" path and fail here.
        Assert.Equal([patch.PathFor(changed)], fetched);
        // The new title begins with the old one, so only the added "II" tells the two contents
        // apart.
        Assert.StartsWith("光球冲刺 Orb Rush II", Text("State"));
    }

    /// <summary>A property or field of a demo object (its types live in the downloaded module).</summary>
    static object? Get(object target, string member) =>
        target.GetType().GetProperty(member)?.GetValue(target) ?? target.GetType().GetField(member)!.GetValue(target);

    static IEnumerable<GameObject> Live(string typeName) => GameObject.Find("Playfield")!.GetComponentsInChildren<Behaviour>()
        .Where(b => b.GetType().Name == typeName).Select(b => b.GameObject);

    [Fact]
    public void Catches_burst_and_speed_the_game_up_misses_flash_and_the_best_score_outlasts_the_run()
    {
        var demo = PrepareDemo();
        ServeDemo(demo);
        LoadLaunchScene();
        RunUntil(() => Manager() is not null, dt: 1.0 / 30);
        Frame();
        Assert.Equal("最高 Best 0", Text("Best"));
        Assert.Contains("Esc", Text("Controls"));

        Click(GameObject.Find("StartButton")!);
        Assert.Equal("", Text("Controls"));
        RunUntil(() => Active("DemoOrb") >= 1, dt: 1.0 / 30);
        // The draw list has to be built once more with the new orb in it before its circle can be
        // looked for.
        Frame(1.0 / 60);
        var orb = Live("DemoOrb").First();
        Assert.Contains(Ui.DrawList.Commands, c => c.Kind == DrawKind.Circle && c.Source == orb.Name);
        Click(orb);
        var manager = Manager()!;
        // Get returns a boxed value, and unboxing needs the exact type: a Score that became a
        // long, or a Ramp that became a double, would throw here.
        int score = (int)Get(manager, "Score")!;
        Assert.True(score > 0);
        Assert.True((float)Get(manager, "Ramp")! > 1f);
        Assert.True(Active("DemoParticle") > 5, "no burst");
        var popup = Live("DemoPopup").Single().GetComponent<Label>()!;
        Assert.Equal("+" + score, popup.Text);
        // Position and opacity are noted before time moves on. Screen Y grows downwards, so a
        // rising popup ends with a smaller Y.
        var (startY, startAlpha) = (popup.RectTransform!.ScreenRect.Y, popup.Color.A);
        Frame(0.3);
        Assert.True(popup.RectTransform!.ScreenRect.Y < startY - 10 && popup.Color.A < startAlpha, "the +N neither rises nor fades");
        // With the 0.3 s above this makes 1.3 s since the first reading, by which time the
        // particles and the popup must be gone.
        Frame(1.0);
        Assert.Equal(0, Active("DemoParticle") + Active("DemoPopup"));

        // Orbs that spawn now fall faster: the sheet's speed times their kind's factor times the ramp.
        RunUntil(() => Live("DemoOrb").Any(), dt: 1.0 / 30);
        var ramp = (float)Get(manager, "Ramp")!;
        var speed = (float)Get(Live("DemoOrb").Last().GetComponents<Behaviour>().First(b => b.GetType().Name == "DemoOrb"), "speed")!;
        // The three factors are those of the orb kinds. At a ramp of 1.05, for example, the middle
        // kind falls at 170 * 1.4 * 1.05 = 249.9.
        Assert.Contains([1.0f, 1.4f, 2.0f], k => MathF.Abs(speed - 170 * k * ramp) < 0.01f);

        // Let the rest fall: each miss flashes the edge, the last one ends the round.
        RunUntil(() => (int)Get(manager, "Misses")! >= 1, dt: 1.0 / 30);
        Frame(1.0 / 60);
        // The flash is four lines from one source, one for each edge of the screen.
        Assert.Equal(4, Ui.DrawList.Commands.Count(c => c.Kind == DrawKind.Line && c.Source == "EdgeFlash"));
        Frame(1.0);
        // Nothing is clicked from here on, so the round can end only through misses; the longer
        // limit leaves time for them.
        RunUntil(() => Get(manager, "State")!.ToString() == "GameOver", dt: 1.0 / 30, seconds: 40);
        score = (int)Get(manager, "Score")!;
        Assert.Equal("最高 Best " + score, Text("Best"));
        Assert.StartsWith("新纪录！New best!", Text("State"));   // the first round's score beats the empty best
        // Reading the file itself shows that the score has reached the disk, which the second
        // start below depends on.
        Assert.Contains("\"OrbRush.bestScore\": " + score, File.ReadAllText(PlayerPrefs.FilePath));

        StartAgain();
        ServeDemo(demo);
        LoadLaunchScene();
        RunUntil(() => Manager() is not null, dt: 1.0 / 30);
        Frame();
        Assert.Equal("最高 Best " + score, Text("Best"));
    }

    /// <summary>Every text on screen lies inside it and overlaps no other (the rising "+N"s aside).</summary>
    static void CheckTextsFit(string when)
    {
        // Comparing with true keeps texts that have no Source: for them the call gives null, which
        // is not true.
        var texts = Ui.DrawList.Texts.Where(t => t.Source?.StartsWith("Popup", StringComparison.Ordinal) != true).ToList();
        foreach (var t in texts)
            Assert.True(t.Rect.X >= 0 && t.Rect.Y >= 0 && t.Rect.XMax <= Screen.Width && t.Rect.YMax <= Screen.Height, $"{when}: \"{t.Text}\" leaves the screen at {t.Rect}");
        // Starting at i + 1 compares each pair once and no text with itself; five texts make ten
        // comparisons.
        for (int i = 0; i < texts.Count; i++)
            for (int j = i + 1; j < texts.Count; j++)
                Assert.False(texts[i].Rect.Overlaps(texts[j].Rect), $"{when}: \"{texts[i].Text}\" overlaps \"{texts[j].Text}\"");
    }

    [TestKit.FontFact]
    public void The_hud_fits_a_small_window_and_the_sparks_lie_behind_it()
    {
        // Text sizes come from this static, so real glyph widths need a real font. The finally
        // block restores the fixed measure for the tests that follow.
        TextMeasure.Current = Engine.Desktop.FontSet.LoadDefault();
        try
        {
            var demo = PrepareDemo();
            ServeDemo(demo);
            LoadLaunchScene();
            RunUntil(() => Manager() is not null, dt: 1.0 / 30);
            Screen.SetSizeFromHost(800, 450, false);
            Frame(1.0 / 60);
            CheckTextsFit("title");
            Click(GameObject.Find("StartButton")!);
            // Set after the click, so that starting the round does not write over it before the
            // layout is checked.
            GameObject.Find("Score")!.GetComponent<Label>()!.Text = "得分 Score 1234    失误 Misses 5/5";   // the widest score line
            Frame(1.0 / 60);
            CheckTextsFit("playing");
            var commands = Ui.DrawList.Commands;
            // Later commands are painted over earlier ones, so the last spark must come before the
            // first text or button: sparks up to index 79 and a label at 80 would pass. Max and
            // Min throw on an empty sequence, so the test also fails if no spark is drawn.
            int lastSpark = commands.Select((c, i) => (c, i)).Where(p => p.c.Source?.StartsWith("Spark", StringComparison.Ordinal) == true).Max(p => p.i);
            int firstUi = commands.Select((c, i) => (c, i)).Where(p => p.c.Kind == DrawKind.Text || p.c.Source == "StartButton").Min(p => p.i);
            Assert.True(lastSpark < firstUi, "a spark is drawn over the labels or buttons");
        }
        finally { TextMeasure.Current = FixedTextMeasure.Instance; }
    }

    static void CopyTree(string from, string to)
    {
        // Folders come first because File.Copy does not create them. The target itself is made
        // only as the parent of a subfolder, so the source needs at least one, or the target must
        // exist already.
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
