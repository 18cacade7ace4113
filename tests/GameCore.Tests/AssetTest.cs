using System.Collections;
using System.Diagnostics;
using System.Reflection;
using TestKit;
using Engine;
using Game.Core;
using Game.Core.Assets;

namespace GameCore.Tests;

/// <summary>
/// A running player with the shared asset build in use and the asset manager initialised on it; the asset
/// manager's policy is back at its defaults and the engine's log is recorded.
/// </summary>
public abstract class AssetTest : PlayerTest
{
    static readonly Lazy<LocalContentBuild> s_Build = new(() => new LocalContentBuild(new TestContent()
        .Text("TextA", "alpha", "texts")
        .Text("TextB", "beta", "texts")
        .Text("TextC", "gamma", "texts")
        .Template("Hero", TestContent.TemplateJson("Hero"), "templates")
        .Template("Enemy", TestContent.TemplateJson("Enemy"), "templates")
        .Scene("Level1", TestContent.SceneJson("Level1", "Level1Root"), "scenes")
        .Scene("Level2", TestContent.SceneJson("Level2", "Level2Root"), "scenes")));

    protected readonly LogRecorder Log;

    protected AssetTest() : this(s_Build.Value) { }

    protected AssetTest(LocalContentBuild build)
    {
        SingletonObject<StaticCoroutine>.InternalResetForNewPlayer();
        AssetManager.ExceptionHandle = AssetManager.ExceptionHandleType.Log;
        AssetManager.SuppressWarningLogs = false;
        AssetManager.SuppressErrorLogs = false;
        build.Use();
        bool ok = false, done = false;
        StaticCoroutine.Start(AssetManager.InitializeCoroutine(() => ok = done = true, () => done = true));
        RunUntil(() => done);
        Assert.True(ok, "the asset manager did not initialise on the test build");
        Log = new LogRecorder();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; the content system works on other threads meanwhile.</summary>
    protected void RunUntil(Func<bool> condition, double seconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException("the condition did not come true");
            Thread.Sleep(1);
            Frame(0.016);
        }
    }

    /// <summary>Runs a per-frame task on the shared host until it ends.</summary>
    protected void Run(IEnumerator routine)
    {
        var c = StaticCoroutine.Start(routine)!;
        RunUntil(() => c.IsDone);
    }

    protected static Dictionary<string, EngineObject> RegisteredAssets
        => (Dictionary<string, EngineObject>)typeof(AssetManager).GetField("_assets", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null)!;

    protected IEnumerable<string> Warnings => Log.Of(LogType.Warning);
    protected IEnumerable<string> Errors => Log.Of(LogType.Error);
    protected IEnumerable<string> Exceptions => Log.Of(LogType.Exception);
}
