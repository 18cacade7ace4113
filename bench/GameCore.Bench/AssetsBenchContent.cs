using System.Diagnostics;
using ContentBuilder;
using Engine;
using Game.Core;
using Game.Core.Assets;

namespace GameCore.Bench;

/// <summary>A signed content build in a temp folder, a running player and the asset manager initialised on the build.</summary>
public static class AssetsBenchContent
{
    /// <summary>Builds <paramref name="files"/> (path inside the source → text), starts a player and initialises the asset manager.</summary>
    public static Player Start(IReadOnlyDictionary<string, string> files)
    {
        var root = Path.Combine(Path.GetTempPath(), "gamecore-bench-" + Guid.NewGuid().ToString("N"));
        foreach (var (path, text) in files)
        {
            var full = Path.Combine(root, "src", path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        var (priv, pub) = ContentSigning.GenerateKeyPair();
        File.WriteAllText(Path.Combine(root, "key.pem"), priv);
        ContentBuild.Build(Path.Combine(root, "src"), Path.Combine(root, "out"), Path.Combine(root, "key.pem"));

        EngineLog.WriteToConsole = false;
        var player = Player.Start(new ManualClock());
        Content.Configure(new ContentSettings { BuiltInFolder = Path.Combine(root, "out"), PublicKey = pub, CacheFolder = Path.Combine(root, "cache") });
        bool done = false;
        StaticCoroutine.Start(AssetManager.InitializeCoroutine(() => done = true, () => throw new InvalidOperationException("content did not initialise")));
        var watch = Stopwatch.StartNew();
        while (!done)
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("content did not initialise");
            Thread.Sleep(1);
            player.Step();
        }
        return player;
    }
}
