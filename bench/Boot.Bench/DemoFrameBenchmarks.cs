using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BuildInApp;
using DemoRunner;
using Engine;
using GameServer;

namespace Boot.Bench;

/// <summary>
/// One frame of the running demo (game, widgets and GUI), with the debug console collapsed and expanded, over 100
/// and 100 000 messages: expanded, the frame should cost about the same for both.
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
        var demo = new DemoContent(Path.Combine(m_Root, "demo"));
        demo.Prepare(force: false, _ => { });
        m_Server = GameServerHost.StartAsync(new GameServerOptions { Port = 0, ContentFolder = demo.BuildFolder, AppInfoFolder = demo.AppInfoFolder, Log = _ => { } })
            .GetAwaiter().GetResult();
        LauncherProgram.Configure(new LauncherSettings
        {
            GameServerUrl = m_Server.BaseUrl, CacheFolder = Path.Combine(m_Root, "cache"), BuiltInFolder = demo.BuiltInFolder,
        }, File.ReadAllText(demo.PublicKeyFile));
        m_Player = Player.Start(m_Clock);
        Ui.Install(m_Player);
        SceneManager.LoadScene(LauncherProgram.LoadLaunchScene());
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
    }

    void Step()
    {
        m_Clock.Advance(1.0 / 60);
        m_Player!.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Player?.Dispose();
        m_Server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(m_Root, true); } catch (IOException) { }
    }

    [Benchmark]
    public void Frame() => Step();
}
