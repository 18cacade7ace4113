using System.Diagnostics;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BuildInApp;
using DemoRunner;
using Engine;
using GameServer;

namespace Boot.Bench;

/// <summary>
/// One frame of the running demo (game, widgets and GUI), with the debug console collapsed and expanded, over 100
/// and 100 000 messages: expanded, the frame should cost about the same for both. Nobody catches the orbs, so the
/// demo's tuning sheet is built without a miss limit: every measured frame is a frame of play, not of the game-over screen.
/// </summary>
[MemoryDiagnoser]
public class DemoFrameBenchmarks
{
    string m_Root = "";
    GameServerHost? m_Server;
    Player? m_Player;
    readonly ManualClock m_Clock = new();

    [Params(false, true)]
    public bool ConsoleExpanded;

    [Params(100, 100_000)]
    public int Messages;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        m_Root = Directory.CreateTempSubdirectory("gravelorn-frame-bench-").FullName;
        var demo = new DemoContent(Path.Combine(m_Root, "demo"), SourcesWithoutMissLimit(Path.Combine(m_Root, "source")));
        demo.Prepare(force: false, _ => { });
        m_Server = GameServerHost.StartAsync(new GameServerOptions { Port = 0, ContentFolder = demo.BuildFolder, AppInfoFolder = demo.AppInfoFolder, DataFolder = Path.Combine(m_Root, "server"), Log = _ => { } })
            .GetAwaiter().GetResult();
        // Configured after the player starts: a new player is a new run, which starts the content system afresh.
        m_Player = Player.Start(m_Clock);
        var settings = LauncherProgram.Configure(new LauncherSettings
        {
            GameServerUrl = m_Server.BaseUrl, CacheFolder = Path.Combine(m_Root, "cache"), BuiltInFolder = demo.BuiltInFolder,
        }, File.ReadAllText(demo.PublicKeyFile));
        Ui.Install(m_Player);
        LauncherProgram.StartLaunchScene(settings);
        var watch = Stopwatch.StartNew();
        while (GameObject.Find("StartButton") is not { ActiveInHierarchy: true })
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("the demo did not start");
            Step();
            Thread.Sleep(1);
        }
        var start = ((RectTransform)GameObject.Find("StartButton")!.Transform).ScreenRect.Center;
        Input.MousePosition = start; Input.SetMouseButton(0, true); Step(); Input.SetMouseButton(0, false);
        for (int i = 0; i < 120; i++) Step();
        var console = EngineObject.FindFirstObjectByType<Debugger>()!;
        for (int i = 0; i < Messages; i++) EngineLog.Info("captured message " + i);
        if (ConsoleExpanded)
        {
            const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic;
            console.GetType().GetField("_expansion", flags)!.SetValue(console, true);
            console.GetType().GetField("_windowRect", flags)!.SetValue(console, new Rect(0, 0, 600, 360));
        }
        for (int i = 0; i < 10; i++) Step();
        ThrowUnlessPlaying("after the warm-up");
    }

    /// <summary>The demo's content sources, copied to <paramref name="folder"/> with the tuning row's miss limit at its largest.</summary>
    static string SourcesWithoutMissLimit(string folder)
    {
        var from = Path.Combine(DemoContent.GameFolder, "Content");
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(folder, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(folder, Path.GetRelativePath(from, file)));
        // The sheet: a comment, the column names, the column types, then the one row.
        var path = Path.Combine(folder, "data", "DemoSettings");
        var sheet = JsonNode.Parse(File.ReadAllText(path))!.AsArray();
        int column = sheet[1]!.AsArray().Select(n => n!.GetValue<string>()).ToList().IndexOf("maxMisses");
        if (column < 0) throw new InvalidDataException("the demo's tuning sheet has no maxMisses column");
        sheet[3]![column] = int.MaxValue;
        File.WriteAllText(path, sheet.ToJsonString());
        return folder;
    }

    // The start button shows on the title and game-over screens only.
    static void ThrowUnlessPlaying(string when)
    {
        if (GameObject.Find("StartButton") is { ActiveInHierarchy: true })
            throw new InvalidOperationException("the demo's round is not running " + when + ": the frames would measure another screen");
    }

    void Step()
    {
        m_Clock.Advance(1.0 / 60);
        m_Player!.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { ThrowUnlessPlaying("at the end of the measurement"); }
        finally
        {
            m_Player?.Dispose();
            m_Server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            try { Directory.Delete(m_Root, true); } catch (IOException) { }
        }
    }

    [Benchmark]
    public void Frame() => Step();
}
