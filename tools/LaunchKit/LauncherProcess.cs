using System.Globalization;
using System.Diagnostics;
using System.Reflection;
using System.Reflection.Emit;
using System.Text;
using Engine;

namespace LaunchKit;

/// <summary>
/// The real launcher as a child process (headless), for what only a process can show: a crash, a hang, a
/// <c>kill -9</c>. Its standard output and error are collected line by line; a run can be killed (SIGKILL) when a
/// line appears.
/// </summary>
public static class LauncherProcess
{
    /// <summary>What one run did: its exit code (null when it was killed) and its output lines.</summary>
    public sealed record Result(int? ExitCode, IReadOnlyList<string> Lines)
    {
        public bool Has(string part) => Lines.Any(l => l.Contains(part, StringComparison.Ordinal));
        public override string ToString() => $"exit {ExitCode?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "killed"}:\n" + string.Join("\n", Lines.TakeLast(40));
    }

    /// <summary>Runs the launcher with <paramref name="args"/> and the data folder <paramref name="dataHome"/>; kills it when <paramref name="killWhen"/> holds for a line.</summary>
    public static Result Run(string dataHome, IEnumerable<string> args, Func<string, bool>? killWhen = null, double timeoutSeconds = 60)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "BuildInApp.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = dataHome;
        var lines = new List<string>();
        bool killed = false;
        using var process = new Process { StartInfo = psi };
        void OnLine(string? line)
        {
            if (line is null) return;
            lock (lines) lines.Add(line);
            if (killWhen is not null && !killed && killWhen(line))
            {
                killed = true;
                try { process.Kill(); } catch (InvalidOperationException) { }
            }
        }
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            process.Kill();
            process.WaitForExit();
            lock (lines) throw new TimeoutException("the launcher did not end in time:\n" + string.Join("\n", lines.TakeLast(30)));
        }
        process.WaitForExit();
        lock (lines) return new Result(killed ? null : process.ExitCode, lines.ToList());
    }

    /// <summary>What a game code module does in its first <c>Start</c>, after logging "probe {marker}".</summary>
    public enum StartFault { None, Throws, LoopsForEver, FailsFast, LoadsBrokenScene, LogsThenThrows }

    /// <summary>The line that <see cref="StartFault.LogsThenThrows"/> writes through the game's logger just before it throws.</summary>
    public const string GameLineBeforeTheFault = "game line before the fault";

    /// <summary>The scene that <see cref="StartFault.LoadsBrokenScene"/> loads: a saved field whose name is misspelt.</summary>
    public const string BrokenScene = "BrokenScene";

    /// <summary>The document of <see cref="BrokenScene"/>.</summary>
    public const string BrokenSceneJson = """{"name":"BrokenScene","objects":[{"name":"Title","components":[{"type":"Label","fields":{"m_Txet":"misspelt"}}]}]}""";

    /// <summary>A game code module whose one component, "BootProbe", logs "probe <paramref name="marker"/>" in its first Start and then does <paramref name="fault"/>.</summary>
    public static byte[] ProbeModule(string marker, StartFault fault = StartFault.None)
    {
        var name = "BootProbeModule" + Guid.NewGuid().ToString("N");
        var builder = new PersistedAssemblyBuilder(new AssemblyName(name), typeof(object).Assembly);
        var type = builder.DefineDynamicModule(name).DefineType("BootProbe", TypeAttributes.Public | TypeAttributes.Class, typeof(Behaviour));
        type.DefineDefaultConstructor(MethodAttributes.Public);
        var start = type.DefineMethod("Start", MethodAttributes.Family | MethodAttributes.Virtual | MethodAttributes.HideBySig, typeof(void), Type.EmptyTypes);
        var il = start.GetILGenerator();
        il.Emit(OpCodes.Ldstr, "probe " + marker);
        il.Emit(OpCodes.Ldnull);
        il.Emit(OpCodes.Call, typeof(EngineLog).GetMethod(nameof(EngineLog.Info), [typeof(object), typeof(EngineObject)])!);
        switch (fault)
        {
            case StartFault.LogsThenThrows:
                il.Emit(OpCodes.Ldstr, GameLineBeforeTheFault);
                il.Emit(OpCodes.Call, typeof(DL).GetMethod(nameof(DL.Info), [typeof(string)])!);
                goto case StartFault.Throws;
            case StartFault.Throws:
                il.Emit(OpCodes.Ldstr, "the game code fails in its first Start");
                il.Emit(OpCodes.Newobj, typeof(InvalidOperationException).GetConstructor([typeof(string)])!);
                il.Emit(OpCodes.Throw);
                break;
            case StartFault.LoopsForEver:
                var again = il.DefineLabel();
                il.MarkLabel(again);
                il.Emit(OpCodes.Br, again);
                break;
            case StartFault.LoadsBrokenScene:
                il.Emit(OpCodes.Ldstr, BrokenScene);
                il.Emit(OpCodes.Ldc_I4, (int)LoadSceneMode.Additive);
                il.Emit(OpCodes.Ldc_I4_1);
                il.Emit(OpCodes.Ldc_I4, 100);
                il.Emit(OpCodes.Call, typeof(Content).GetMethod(nameof(Content.LoadSceneAsync))!);
                il.Emit(OpCodes.Pop);
                il.Emit(OpCodes.Ret);
                break;
            case StartFault.FailsFast:
                il.Emit(OpCodes.Ldstr, "the game code ends the process");
                il.Emit(OpCodes.Call, typeof(Environment).GetMethod(nameof(Environment.FailFast), [typeof(string)])!);
                il.Emit(OpCodes.Ret);
                break;
            default:
                il.Emit(OpCodes.Ret);
                break;
        }
        type.CreateType();
        using var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }

    /// <summary>
    /// A settings file for the launcher: the server, the key file, the cache and the trial times; with
    /// <paramref name="dataFolder"/> its device id, log and report queue live there, and <paramref name="bootReports"/>
    /// turns its boot reports on or off (left to the launcher's default when null).
    /// </summary>
    public static string WriteSettings(string path, string serverUrl, string publicKeyFile, string cacheFolder, string builtInFolder,
        double quietSeconds = 0.5, double hangSeconds = 3, string? contentUrl = null, string? dataFolder = null, bool? bootReports = null)
    {
        static string J(string s) => System.Text.Json.JsonSerializer.Serialize(s);
        var json = new StringBuilder()
            .Append("{\n")
            .Append(CultureInfo.InvariantCulture, $"  \"gameServerUrl\": {J(serverUrl)},\n")
            .Append(CultureInfo.InvariantCulture, $"  \"contentPublicKeyFile\": {J(publicKeyFile)},\n")
            .Append(contentUrl is null ? "" : $"  \"contentUrl\": {J(contentUrl)},\n")
            .Append(CultureInfo.InvariantCulture, $"  \"cacheFolder\": {J(cacheFolder)},\n")
            .Append(CultureInfo.InvariantCulture, $"  \"builtInFolder\": {J(builtInFolder)},\n")
            .Append(dataFolder is null ? "" : $"  \"dataFolder\": {J(dataFolder)},\n")
            .Append(bootReports is not { } on ? "" : $"  \"bootReports\": {(on ? "true" : "false")},\n")
            .Append(System.Globalization.CultureInfo.InvariantCulture, $"  \"contentTrialQuietSeconds\": {quietSeconds},\n")
            .Append(System.Globalization.CultureInfo.InvariantCulture, $"  \"contentTrialHangSeconds\": {hangSeconds}\n")
            .Append("}\n");
        File.WriteAllText(path, json.ToString());
        return path;
    }

    /// <summary>The version file the game server answers the launcher's version check with, for platform 1.</summary>
    public static void WriteVersion(string folder, int versionCode, int forceUpdate = 0, bool serverDown = false, bool testOver = false)
    {
        Directory.CreateDirectory(folder);
        var json = $$"""{"platform":1,"version_code":{{versionCode}},"version_name":"1.0.{{versionCode}}","force_update":{{forceUpdate}},"isServerDown":{{(serverDown ? "true" : "false")}},"isTestOver":{{(testOver ? "true" : "false")}}}""";
        File.WriteAllText(Path.Combine(folder, "platform-1.json"), json);
    }
}
