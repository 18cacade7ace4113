using System.Reflection;
using System.Reflection.Emit;
using TestKit;
using Engine;

namespace BuildInApp.Tests;

/// <summary>
/// The real boot, headless: the game server on an ephemeral port with a version file and a signed content build,
/// the content system pointed at it, and the launch scene loaded. Frames run with real time passing for the
/// network and a manual clock for the launcher's own waits.
/// </summary>
public abstract class LaunchTest : ContentPlayerTest
{
    protected readonly List<(string Text, LogType Type, int Frame)> Log = new();
    protected ContentServer? Server;
    protected BuiltContent? Remote;
    bool m_Reachable = true;

    protected LaunchTest()
    {
        Listen();
        Application.ReachabilityOverride = () => m_Reachable ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        AndroidStandIn.VersionCode = 1;
        PlayerPrefs.FilePath = Path.Combine(Temp["prefs"], "PlayerPrefs.json");   // the demo's best score stays out of the user's folder
    }

    protected bool Reachable { set => m_Reachable = value; }

    void Listen()
    {
        EngineLog.MessageReceived += (m, _, t) => { lock (Log) Log.Add((m, t, Time.FrameCount)); };
        Screen.SetSizeFromHost(1280, 720, false);
        Ui.Install(Player);
    }

    /// <summary>Ends this run of the program and starts another (same clock, cache and server), as a user starting it again.</summary>
    protected void StartAgain()
    {
        Restart();
        Listen();
    }

    static readonly Lazy<byte[]> s_HotModule = new(MakeHotModule);

    /// <summary>A module whose one component, "BootProbe", stands for the downloaded game code (one build per test run).</summary>
    protected static byte[] HotModule() => s_HotModule.Value;

    static byte[] MakeHotModule()
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName("BootProbeModule" + Guid.NewGuid().ToString("N")), typeof(object).Assembly);
        var type = builder.DefineDynamicModule("BootProbeModule").DefineType("BootProbe", TypeAttributes.Public | TypeAttributes.Class, typeof(Behaviour));
        type.DefineDefaultConstructor(MethodAttributes.Public);
        type.CreateType();
        using var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }

    /// <summary>
    /// The content a boot needs: the metadata modules, the hot-code module (<see cref="HotModule"/> unless another is
    /// given), the carrier, the game scene and "GameManager".
    /// </summary>
    protected internal static TestContent GameContent(string extraText = "v1", byte[]? hotModule = null)
    {
        var content = new TestContent();
        foreach (var f in LaunchKit.GameSource.Files(hotModule ?? HotModule(), extraText)) content.Bytes(f.Name, f.Bytes, f.Group);
        return content;
    }

    /// <summary>The remote build of <see cref="GameContent"/>, with the built-in build a copy of it (nothing to download) or an older one.</summary>
    protected (BuiltContent Remote, string BuiltIn) Builds(bool sameAsRemote)
    {
        var remote = GameContent().Build();
        var builtIn = Temp["builtin-build"];
        if (sameAsRemote) remote.CopyTo(builtIn);
        else
        {
            using var older = new TestContent().Text("notes.txt", "old").Build(remote.Keys);
            older.CopyTo(builtIn);
        }
        return (remote, builtIn);
    }

    /// <summary>Prepares the demo's content in this test's folder, from <paramref name="source"/> or the demo's own sources.</summary>
    protected DemoRunner.DemoContent PrepareDemo(string? source = null)
    {
        var demo = new DemoRunner.DemoContent(Temp["demo"], source);
        demo.Prepare(force: false, _ => { });
        return demo;
    }

    /// <summary>Serves the demo's build (starting the server once) and points the content system and the launcher at it.</summary>
    protected void ServeDemo(DemoRunner.DemoContent demo)
    {
        Server ??= ContentServer.Start(demo.BuildFolder, demo.AppInfoFolder);
        Content.Configure(new ContentSettings
        {
            RemoteUrl = Server.Url,
            PublicKey = File.ReadAllText(demo.PublicKeyFile),
            CacheFolder = CacheFolder,
            BuiltInFolder = demo.BuiltInFolder,
            Timeout = TimeSpan.FromSeconds(10),
        });
        BootSettings = new LauncherSettings { GameServerUrl = Server.BaseUrl };
    }

    /// <summary>Starts the server with <paramref name="remote"/> and a version file, points the content system and the launcher at it.</summary>
    protected void Serve(BuiltContent remote, string? builtInFolder, int versionCode = 1, int forceUpdate = 0, bool serverDown = false, bool testOver = false)
    {
        Remote = remote;
        var appInfo = Temp["appinfo"];
        WriteVersion(appInfo, versionCode, forceUpdate, serverDown, testOver);
        Server = ContentServer.Start(remote.Folder, appInfo);
        UseContent(Server.Url, builtInFolder, remote.Keys, timeoutSeconds: 5);
        BootSettings = new LauncherSettings { GameServerUrl = Server.BaseUrl };
    }

    protected static void WriteVersion(string folder, int versionCode, int forceUpdate = 0, bool serverDown = false, bool testOver = false)
        => LaunchKit.LauncherProcess.WriteVersion(folder, versionCode, forceUpdate, serverDown, testOver);

    /// <summary>The settings the launch scene's components are handed.</summary>
    protected LauncherSettings BootSettings { get; set; } = new();

    /// <summary>Loads the launch scene the program ships.</summary>
    protected void LoadLaunchScene(bool? agreementMode = null)
    {
        var doc = SceneDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scenes", "Launch.json")));
        LauncherProgram.StartLaunchScene(BootSettings, doc);
        if (agreementMode is { } mode) Debugger.IsZiAn = mode;
    }

    protected GameObject Find(string path) => GameObject.Find("StartUIRoot")!.Transform.Find("LaunchScreen/" + path)!.GameObject;

    protected bool Shown(string path) => Find(path).ActiveInHierarchy;

    /// <summary>Runs frames of <paramref name="dt"/> game time, letting real time pass, until <paramref name="until"/> holds.</summary>
    protected void RunUntil(Func<bool> until, double dt = 0.05, double seconds = 20)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!until())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
            {
                string tail;
                lock (Log) tail = string.Join("\n", Log.TakeLast(15).Select(l => $"  [{l.Type}] {l.Text}"));
                var roots = string.Join(", ", SceneManager.LoadedScenes.Append(SceneManager.KeepAliveScene).OfType<Scene>()
                    .SelectMany(sc => sc.GetRootGameObjects().Select(r => sc.Name + ":" + r.Name + "[" + string.Join(" ", r.GetComponents<Component>().Select(c => c.GetType().Name)) + "]")));
                throw new TimeoutException($"the boot did not get there in time; scene roots: {roots}; the log ended with:\n" + tail);
            }
            Frame(dt);
            Thread.Sleep(2);
        }
    }

    /// <summary>Presses the button at <paramref name="path"/> under the launch screen, as a pointer click does.</summary>
    protected void Press(string path)
    {
        var widget = Find(path).GetComponent<Selectable>()!;
        var at = ((RectTransform)widget.Transform).ScreenRect.Center;
        Input.MousePosition = at;
        Input.SetMouseButton(0, true);
        Frame();
        Input.SetMouseButton(0, false);
        Frame();
    }

    /// <summary>Version requests the server has answered (it logs one line per request).</summary>
    protected int VersionRequests => Server!.LogLines.Count(l => l.StartsWith("GET /AppInfo/GetVersion?platform=1 ", StringComparison.Ordinal));

    protected bool Logged(string text) { lock (Log) return Log.Any(l => l.Text == text); }

    /// <summary>The frame in which <paramref name="text"/> was first logged.</summary>
    protected int FrameOf(string text) { lock (Log) return Log.First(l => l.Text == text).Frame; }

    public override void Dispose()
    {
        Input.Reset();
        Application.ReachabilityOverride = null;
        base.Dispose();
        Server?.Dispose();
        Remote?.Dispose();
        GC.SuppressFinalize(this);
    }
}
