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
/// cached start once more with the launcher as it ships (published, compiled ahead of time). The rows measure up to
/// the end of the process, which quits at the hand-over; the "HandOver" rows stop the clock at the hand-over itself
/// (the launcher's line "热更开始" on its output), leaving out the process's end, where the runtime writes the
/// start-up profile the next start compiles from.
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
    Process? m_Running;

    const string HandOverLine = "热更开始";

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

    [Benchmark]
    public void CachedContentHandOver() => BootUntilHandOver(m_Launcher);

    [Benchmark]
    public void CachedContentPublishedHandOver() => BootUntilHandOver(m_Published);

    [IterationCleanup(Targets = [nameof(CachedContentHandOver), nameof(CachedContentPublishedHandOver)])]
    public void EndOfRun()
    {
        using var process = m_Running!;
        m_Running = null;
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException("the launcher exited with " + process.ExitCode);
    }

    // Returns when the launcher says it hands over; the process ends in the iteration's clean-up.
    void BootUntilHandOver(string launcher)
    {
        var handedOver = new TaskCompletionSource();
        var process = Start(launcher, line => { if (line?.Contains(HandOverLine, StringComparison.Ordinal) == true) handedOver.TrySetResult(); });
        m_Running = process;
        var exited = process.WaitForExitAsync();
        if (Task.WaitAny(handedOver.Task, exited) == 1 && !handedOver.Task.IsCompleted)
            throw new InvalidOperationException("the launcher ended without handing over, exit code " + process.ExitCode);
    }

    void Boot(string launcher)
    {
        using var process = Start(launcher, _ => { });
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException("the launcher exited with " + process.ExitCode);
    }

    Process Start(string launcher, Action<string?> onOutputLine)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { launcher, "--headless", "--quit-at-handover", "--frames", "3600", "--settings", m_Settings }) psi.ArgumentList.Add(a);
        var process = Process.Start(psi)!;
        process.OutputDataReceived += (_, e) => onOutputLine(e.Data);
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }
}
