using System.Diagnostics;
using System.Reflection;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using DemoRunner;
using GameServer;

namespace Boot.Bench;

/// <summary>
/// Time from the start of the launcher's process to the hand-over to the downloaded game code, headless, against
/// the demo's content on a local game server: once with the content cached, once with a first download, and the
/// cached start once more with the launcher as it ships (published, compiled ahead of time).
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class BootBenchmarks
{
    string m_Root = "";
    GameServerHost? m_Server;
    string m_Settings = "";
    string m_Cache = "";
    string m_Launcher = "";
    string m_Published = "";

    [GlobalSetup]
    public void Setup()
    {
        m_Root = Directory.CreateTempSubdirectory("gravelorn-boot-bench-").FullName;
        var demo = new DemoContent(Path.Combine(m_Root, "demo"));
        demo.Prepare(force: false, _ => { });
        m_Server = GameServerHost.StartAsync(new GameServerOptions
        {
            Port = 0, ContentFolder = demo.BuildFolder, AppInfoFolder = demo.AppInfoFolder, DataFolder = Path.Combine(m_Root, "server"), Log = _ => { },
        }).GetAwaiter().GetResult();
        m_Cache = Path.Combine(m_Root, "cache");
        m_Settings = Path.Combine(m_Root, "settings.json");
        File.WriteAllText(m_Settings, JsonSerializer.Serialize(new
        {
            gameServerUrl = m_Server.BaseUrl,
            contentPublicKey = File.ReadAllText(demo.PublicKeyFile),
            cacheFolder = m_Cache,
            builtInFolder = demo.BuiltInFolder,
        }));
        var root = typeof(BootBenchmarks).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "RepoRoot").Value!;
        m_Launcher = Path.Combine(root, "src", "BuildInApp", "bin", "Release", "net10.0", "BuildInApp.dll");
        if (!File.Exists(m_Launcher))
            throw new FileNotFoundException($"build the launcher first: dotnet build -c Release src/BuildInApp ({m_Launcher})");
        m_Published = Publish(root, Path.Combine(m_Root, "published"));
        Boot(m_Launcher); // fills the cache
    }

    static string Publish(string root, string folder)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "publish", Path.Combine(root, "src", "BuildInApp"), "-c", "Release", "-o", folder }) psi.ArgumentList.Add(a);
        using var process = Process.Start(psi)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException("publishing the launcher failed: " + output.Result + errors.Result);
        return Path.Combine(folder, "BuildInApp.dll");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(m_Root, true); } catch (IOException) { }
    }

    [IterationSetup(Target = nameof(FirstDownload))]
    public void EmptyCache()
    {
        if (Directory.Exists(m_Cache)) Directory.Delete(m_Cache, true);
    }

    [Benchmark(Baseline = true)]
    public void CachedContent() => Boot(m_Launcher);

    [Benchmark]
    public void CachedContentPublished() => Boot(m_Published);

    [Benchmark]
    public void FirstDownload() => Boot(m_Launcher);

    void Boot(string launcher)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { launcher, "--headless", "--quit-at-handover", "--frames", "3600", "--settings", m_Settings }) psi.ArgumentList.Add(a);
        using var process = Process.Start(psi)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException("the launcher exited with " + process.ExitCode);
    }
}
