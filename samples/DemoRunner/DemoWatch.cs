using System.Diagnostics;
using System.Net;
using System.Runtime.InteropServices;
using System.Text.Json;
using BuildInApp;
using GameServer;

namespace DemoRunner;

/// <summary>
/// The developer's loop: serves the demo's content and runs the game in its own process; when a source of the
/// demo changes (a sheet, template or scene, or the game's code) it rebuilds what changed — the code module with
/// <c>dotnet build</c>, then the content — and restarts the game, which downloads the new content on its way in.
/// </summary>
public sealed class DemoWatch : IAsyncDisposable
{
    /// <summary>Quiet time after the last file event before a rebuild: editors write a file in several steps.</summary>
    static readonly TimeSpan s_Settle = TimeSpan.FromMilliseconds(150);
    static readonly JsonSerializerOptions s_SettingsJson = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase, WriteIndented = true };

    readonly DemoContent m_Content;
    readonly string? m_CodeFolder;
    readonly string[] m_GameArgs;
    readonly Action<string> m_Say;
    readonly Action<string> m_GameOutput;
    readonly Dictionary<string, string?> m_GameEnvironment;
    readonly SemaphoreSlim m_Changed = new(0);
    readonly List<FileSystemWatcher> m_Watchers = new();
    readonly object m_Lock = new();
    bool m_CodeChanged;
    DateTime m_LastEvent;
    GameServerHost? m_Server;
    Process? m_Game;

    /// <param name="content">The demo's content: its sources are watched and its build served.</param>
    /// <param name="codeFolder">The game's code folder (a change rebuilds the module), or null to watch only the content sources.</param>
    /// <param name="gameArgs">Launcher options for the game (--headless, --agreement ...).</param>
    /// <param name="say">The watch's own lines.</param>
    /// <param name="gameOutput">Each line the game prints.</param>
    /// <param name="gameEnvironment">Extra environment variables for the game's process.</param>
    public DemoWatch(DemoContent content, string? codeFolder, string[] gameArgs, Action<string> say, Action<string> gameOutput,
        IReadOnlyDictionary<string, string?>? gameEnvironment = null)
    {
        m_Content = content;
        m_CodeFolder = codeFolder;
        m_GameArgs = gameArgs;
        m_Say = say;
        m_GameOutput = gameOutput;
        m_GameEnvironment = new(gameEnvironment ?? new Dictionary<string, string?>());
    }

    /// <summary>The launcher settings file the game's settings start from (--settings), or null for the defaults.</summary>
    public string? SettingsFile { get; init; }

    /// <summary>The game server's address once started.</summary>
    public string? ServerUrl => m_Server?.BaseUrl;

    /// <summary>How many times the game has been started.</summary>
    public int GameStarts { get; private set; }

    int m_Ignored;

    /// <summary>How many file events were passed over as no source (editors' swap, backup and temporary files).</summary>
    public int IgnoredEvents => Volatile.Read(ref m_Ignored);

    /// <summary>The command line's entry: watches until Ctrl+C or the game quits by itself; returns the exit code.</summary>
    public static async Task<int> RunAsync(DemoContent content, int port, string? settingsFile, string[] gameArgs)
    {
        if (settingsFile is not null)
        {
            try { LauncherSettings.Load(settingsFile); }
            catch (InvalidDataException e) { return LauncherCli.BadInput("DemoRunner", [e.Message]); }
        }
        using var stop = new CancellationTokenSource();
        // Ctrl+C or a termination stops the loop, which then stops the game too (the web host takes these signals for itself).
        Action<PosixSignalContext> onSignal = c => { c.Cancel = true; stop.Cancel(); };
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, onSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, onSignal);
        await using var watch = new DemoWatch(content, Path.Combine(DemoContent.GameFolder, "Code"), gameArgs,
            line => Console.WriteLine("[watch] " + line), Console.WriteLine)
        { SettingsFile = settingsFile };
        try { return await watch.RunAsync(port, stop.Token); }
        catch (OperationCanceledException) { return 0; }
    }

    /// <summary>Builds if needed, starts the server and the game, then rebuilds and restarts on each change until cancelled.</summary>
    /// <returns>The game's exit code when it quit by itself.</returns>
    public async Task<int> RunAsync(int port, CancellationToken cancel)
    {
        m_Content.Prepare(false, m_Say);
        m_Server = await GameServerHost.StartAsync(new GameServerOptions
        {
            Address = IPAddress.Loopback, Port = port, ContentFolder = m_Content.BuildFolder, AppInfoFolder = m_Content.AppInfoFolder,
            // A store of its own: channels or app info saved in a shared release server's store would be served instead.
            DataFolder = Path.Combine(m_Content.DataFolder, "watch-server"),
            Log = _ => { },
        });
        m_Say($"serving {m_Server.ContentUrl}; watching {m_Content.SourceFolder}" + (m_CodeFolder is null ? "" : " and " + m_CodeFolder) + " (Ctrl+C stops)");
        Watch(m_Content.SourceFolder, "*", code: false);
        if (m_CodeFolder is not null) Watch(m_CodeFolder, "*.cs", code: true);
        StartGame();

        while (true)
        {
            var exited = m_Game!.WaitForExitAsync(cancel);
            var changed = m_Changed.WaitAsync(cancel);
            var first = await Task.WhenAny(exited, changed);
            cancel.ThrowIfCancellationRequested();
            if (first == exited && !changed.IsCompleted)
            {
                m_Say($"the game quit (exit code {m_Game.ExitCode}); the watch stops");
                return m_Game.ExitCode;
            }
            if (first != changed) await changed;
            await Settle(cancel);
            while (m_Changed.CurrentCount > 0) m_Changed.Wait(0, CancellationToken.None);
            bool code;
            lock (m_Lock) { code = m_CodeChanged; m_CodeChanged = false; }
            var watch = Stopwatch.StartNew();
            if (code && !await BuildCode(cancel)) continue;   // the game keeps running its last good build
            bool rebuilt;
            try { rebuilt = m_Content.Prepare(false, m_Say); }
            catch (Exception e) when (e is IOException or ContentBuilder.BuildException or UnauthorizedAccessException)
            {
                m_Say("the content does not build: " + e.Message);
                continue;
            }
            if (!rebuilt) { m_Say("no change in the content"); continue; }
            m_Say($"content rebuilt in {watch.ElapsedMilliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} ms; restarting the game");
            StopGame();
            StartGame();
        }
    }

    void Watch(string folder, string filter, bool code)
    {
        var w = new FileSystemWatcher(folder, filter) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.DirectoryName };
        FileSystemEventHandler on = (_, e) => Seen(e.FullPath, code);
        w.Changed += on; w.Created += on; w.Deleted += on;
        w.Renamed += (_, e) => Seen(e.FullPath, code);
        w.EnableRaisingEvents = true;
        m_Watchers.Add(w);
    }

    void Seen(string path, bool code)
    {
        var name = Path.GetFileName(path);
        // Editors' swap, backup and temporary files are not sources.
        if (name.StartsWith('.') || name.EndsWith('~') || name.EndsWith(".swp", StringComparison.Ordinal) || name.EndsWith(".tmp", StringComparison.Ordinal))
        {
            Interlocked.Increment(ref m_Ignored);
            return;
        }
        lock (m_Lock) { m_CodeChanged |= code; m_LastEvent = DateTime.UtcNow; }
        m_Changed.Release();
    }

    async Task Settle(CancellationToken cancel)
    {
        while (true)
        {
            TimeSpan quiet;
            lock (m_Lock) quiet = DateTime.UtcNow - m_LastEvent;
            if (quiet >= s_Settle) return;
            await Task.Delay(s_Settle - quiet, cancel);
        }
    }

    async Task<bool> BuildCode(CancellationToken cancel)
    {
        m_Say("the game's code changed; building it");
        var build = new ProcessStartInfo(DotnetHost(), ["build", DemoContent.ProjectFile, "-c", DemoContent.Configuration, "-v", "q", "--nologo"])
        { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(build)!;
        var output = p.StandardOutput.ReadToEndAsync(cancel);
        var errors = p.StandardError.ReadToEndAsync(cancel);
        await p.WaitForExitAsync(cancel);
        if (p.ExitCode == 0) return true;
        m_Say("the code does not build; the game keeps its last build:\n" + (await output + await errors).Trim());
        return false;
    }

    /// <summary>The settings file the game starts with: this server, the demo's key, cache and built-in content.</summary>
    string WriteSettings()
    {
        var settings = m_Content.SettingsFor(m_Server!.BaseUrl, SettingsFile);
        var path = Path.Combine(m_Content.DataFolder, "watch-settings.json");
        File.WriteAllText(path, JsonSerializer.Serialize(settings, s_SettingsJson));
        return path;
    }

    void StartGame()
    {
        var launcher = Path.Combine(AppContext.BaseDirectory, "BuildInApp.dll");
        var start = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        start.ArgumentList.Add(launcher);
        start.ArgumentList.Add("--settings");
        start.ArgumentList.Add(WriteSettings());
        foreach (var a in m_GameArgs) start.ArgumentList.Add(a);
        foreach (var (k, v) in m_GameEnvironment) start.Environment[k] = v;
        var game = new Process { StartInfo = start };
        game.OutputDataReceived += (_, e) => { if (e.Data is not null) m_GameOutput(e.Data); };
        game.ErrorDataReceived += (_, e) => { if (e.Data is not null) m_GameOutput(e.Data); };
        game.Start();
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        m_Game = game;
        GameStarts++;
    }

    void StopGame()
    {
        if (m_Game is not { } game) return;
        m_Game = null;
        try
        {
            if (!game.HasExited) { game.Kill(entireProcessTree: true); game.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { }   // it ended on its own meanwhile
        game.Dispose();
    }

    /// <summary>The dotnet host that runs this program (so the game runs on the same runtime), or the one on the path.</summary>
    static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var w in m_Watchers) w.Dispose();
        m_Watchers.Clear();
        StopGame();
        if (m_Server is not null) await m_Server.DisposeAsync();
        m_Server = null;
        m_Changed.Dispose();
    }
}
