using Engine;
using Engine.Desktop;

namespace BuildInApp;

/// <summary>
/// The program: reads the settings and the command line, sets up the platform stand-ins and the content system,
/// starts the player with the launch scene, and runs it in the window or headless.
/// </summary>
public static class LauncherProgram
{
    /// <summary>The settings file beside the program.</summary>
    public static string DefaultSettingsPath => Path.Combine(AppContext.BaseDirectory, "settings.json");

    public static int Main(string[] args)
    {
        StartJitProfile();
        return LauncherCli.Run(LauncherCli.CreateRoot(Launch), args);
    }

    /// <summary>
    /// Most of a start's own time is compiling methods the first time they run. The runtime records which ones a
    /// start compiled, and the next start compiles them on spare cores ahead of the main thread (much of it during
    /// the network check's wait). Without a writable folder the start runs as before.
    /// </summary>
    static void StartJitProfile()
    {
        try
        {
            Application.ProductName = "Gravelorn";
            var folder = Path.Combine(Application.PersistentDataPath, "StartupProfile");
            Directory.CreateDirectory(folder);
            System.Runtime.ProfileOptimization.SetProfileRoot(folder);
            System.Runtime.ProfileOptimization.StartProfile("launcher.jitprofile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Reads the settings the options name and runs; a settings file that cannot be read ends with exit code 2.</summary>
    static int Launch(ProgramOptions options)
    {
        LauncherSettings settings;
        try { settings = options.ApplyTo(LauncherSettings.Load(options.SettingsPath ?? DefaultSettingsPath)); }
        catch (InvalidDataException e) { return LauncherCli.BadInput("BuildInApp", [e.Message]); }
        return Run(options, settings);
    }

    /// <summary>Runs the launcher until it quits or the frame count of <paramref name="options"/> is reached; returns the exit code.</summary>
    public static int Run(ProgramOptions options, LauncherSettings settings, Action<Player>? onStarted = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(settings);
        if (!options.Headless && DesktopHost.WhyNoDisplay() is { } why)
        {
            Console.Error.WriteLine($"Cannot open the window: {why}. Run with --headless, or under a virtual screen (xvfb-run).");
            return 1;
        }
        // Find out now, not after the run, that the screenshot cannot be written.
        if (options.ScreenshotPath is { } shotPath && CannotWrite(shotPath) is { } shotProblem)
            return LauncherCli.BadInput("BuildInApp", [$"--screenshot: cannot write {shotPath}: {shotProblem}"]);
        if (DataFolderProblem(settings) is { } dataProblem) return LauncherCli.BadInput("BuildInApp", [dataProblem]);
        Application.CompanyName = settings.CompanyName;
        Application.ProductName = settings.ProductName;
        Application.SetPersistentDataPath(string.IsNullOrEmpty(settings.DataFolder) ? null : settings.Resolve(settings.DataFolder));
        OpenLog(Path.Combine(Application.PersistentDataPath, "Player.log"));
        EngineLog.ConsoleShowsAllStacks = settings.LogStacks;
        // Without a key no catalog is trusted: the boot still runs and the content system says why it stops.
        var publicKey = ReadPublicKey(settings, out var keyProblem);
        if (keyProblem is not null) EngineLog.Warning(keyProblem);
        // Reading the key readies the platform's cryptography, slow the first time: that goes on beside the player's
        // start and the launch scene's load, and what it finds is logged before the first frame.
        var keyCheck = keyProblem is null ? Task.Run(() => KeyProblem(publicKey)) : Task.FromResult<string?>(null);
        // After the player starts: a new player is a new run, and a new run starts the content system afresh.
        using var player = Player.Start();
        var effective = Configure(settings, publicKey);
        using var reports = settings.BootReports ? new BootReporter(Application.PersistentDataPath, ReportsUrl(effective), settings.InstalledVersionCode) : null;
        reports?.Attach();
        if (options.ClearCache) ClearContentCache();
        else if (options.ForgetRefused && Content.ForgetRefused() == 0) EngineLog.Info("[Content] no refused catalog to forget (--forget-refused)");
        StartLaunchScene(effective);
        if (keyCheck.GetAwaiter().GetResult() is { } unreadable) EngineLog.Error(unreadable);
        // The launch screen waits a second before its first check: time to ready the code the boot runs after it.
        // Its faults cost nothing but time, yet a step that always fails is worth a line in the log.
        _ = Engine.Hosting.WarmUp.StartInBackground(AppUpdateChecker.WarmUp).ContinueWith(static t =>
        {
            foreach (var fault in t.Result) EngineLog.Info($"a warm-up step failed (the boot goes on without it): {fault}");
        }, TaskScheduler.Default);
        if (settings.AgreementMode is { } agreement) Debugger.IsZiAn = agreement;
        if (options.QuitAtHandOver) LoginDownView.HandedOver += QuitAtHandOver;
        using var trail = new BootTrail();
        onStarted?.Invoke(player);
        var (width, height) = options.WindowSize ?? (1280, 720);
        if (options.Headless)
        {
            Screen.SetSizeFromHost(width, height, false);
            // Lay text out with the window's fonts when they are there, so a headless screenshot matches the window.
            if (FontSet.DefaultsInstalled) TextMeasure.Current = FontSet.LoadDefault();
            HeadlessHost.Run(player, options.Frames);
            if (options.ScreenshotPath is { } shot)
            {
                try { Screenshot.SaveHeadless(shot); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"error: cannot save the screenshot {shot}: {e.Message}");
                    EngineLog.CloseFile();
                    return 1;
                }
            }
        }
        else
        {
            DesktopHost.Run(player, options.Frames, options.ScreenshotPath, width, height, Application.ProductName);
        }
        if (options.QuitAtHandOver) LoginDownView.HandedOver -= QuitAtHandOver;
        // The run ended cleanly (the window closed, a quit, the frame count): content on trial is not judged by it,
        // unless this run already saw its boot fail.
        Content.LeaveTrialUndecided();
        // A report decided late in the run is written before the program ends; a send still under way is left to the next start.
        reports?.Finish();
        reports?.Drain(TimeSpan.FromSeconds(1));
        EngineLog.FlushAll();
        if (options.QuitAtHandOver && !trail.HandedOver)
        {
            var stopped = trail.Describe();
            // Into the log file and the console's list; the terminal gets it once, on standard error, below.
            bool toTerminal = EngineLog.WriteToConsole;
            EngineLog.WriteToConsole = false;
            EngineLog.Error(stopped);
            EngineLog.WriteToConsole = toTerminal;
            Console.Error.WriteLine("BuildInApp: " + stopped);
            EngineLog.CloseFile();
            return BootTrail.StoppedBeforeHandOver;
        }
        EngineLog.CloseFile();
        return 0;
    }

    /// <summary>Why a file cannot be written at <paramref name="path"/> (its folder is made if missing), or null when it can.</summary>
    static string? CannotWrite(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            bool existed = File.Exists(full);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write)) { }
            if (!existed) File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { return e.Message; }
    }

    /// <summary>The launch scene document the program ships.</summary>
    public static SceneDocument LoadLaunchScene()
        => SceneDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scenes", "Launch.json")), "Launch");

    /// <summary>Where this device's boot reports go: its release path on the game server, wherever its content comes from.</summary>
    public static string ReportsUrl(LauncherSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return ReleasePaths.ReleaseUrl(settings.GameServerUrl, AppUpdateChecker.Platform, settings.Channel, settings.DeviceId);
    }


    /// <summary>Loads the launch scene (the shipped one unless <paramref name="scene"/> is given); its boot components take <paramref name="settings"/> as they are made.</summary>
    public static Scene StartLaunchScene(LauncherSettings settings, SceneDocument? scene = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        using (LauncherSettings.HandTo(settings)) return SceneManager.LoadScene(scene ?? LoadLaunchScene());
    }

    /// <summary>Points the platform stand-ins, the network and the content system at what the settings say.</summary>
    /// <returns>The settings in force: <paramref name="settings"/> with this machine's device id where it had none.</returns>
    public static LauncherSettings Configure(LauncherSettings settings, string? publicKey)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (string.IsNullOrEmpty(settings.DeviceId)) settings = settings with { DeviceId = DeviceIdentity.LoadOrCreate(Application.PersistentDataPath) };
        AndroidStandIn.VersionCode = settings.InstalledVersionCode;
        AndroidStandIn.StoreUrl = settings.StoreUrl;
        Application.ForceNotReachable = settings.Offline;
        Content.Configure(new ContentSettings
        {
            RemoteUrl = settings.EffectiveContentUrl,
            PublicKey = publicKey,
            CacheFolder = string.IsNullOrEmpty(settings.CacheFolder) ? Path.Combine(Application.PersistentDataPath, "ContentCache") : settings.Resolve(settings.CacheFolder),
            BuiltInFolder = string.IsNullOrEmpty(settings.BuiltInFolder) ? Path.Combine(AppContext.BaseDirectory, "Content") : settings.Resolve(settings.BuiltInFolder),
            AppVersionCode = settings.InstalledVersionCode,
            KeptCatalogs = settings.ContentKeptCatalogs,
            RefusedRecovery = "start the launcher with --forget-refused, or --clear-cache, to take it again now",
            Trial = settings.ContentTrial
                ? new BootTrialSettings
                {
                    QuietTime = TimeSpan.FromSeconds(settings.ContentTrialQuietSeconds),
                    HangTime = TimeSpan.FromSeconds(settings.ContentTrialHangSeconds),
                    FailedTrialsBeforeRollback = settings.ContentFailedTrialsBeforeRollback,
                }
                : null,
        });
        return settings;
    }

    const string DemoKeyHint = "~/.local/share/Orbilune/GravelornDemo/keys/content-public.pem";

    // The game never runs in this run, so its content's trial is left for the next start, not failed.
    static void QuitAtHandOver()
    {
        Content.LeaveTrialUndecided();
        Application.Quit();
    }

    /// <summary>
    /// Opens the log, keeping the last run's beside it as "Player-prev.log": the run that failed is the one to read,
    /// and the start after it would otherwise write over it.
    /// </summary>
    static void OpenLog(string path)
    {
        try
        {
            if (File.Exists(path)) File.Move(path, Path.Combine(Path.GetDirectoryName(path)!, "Player-prev.log"), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[Warning] cannot keep the last run's log {path}: {e.Message}");
        }
        EngineLog.OpenFile(path);
    }

    // The company and product each name one folder under the user's data folder.
    static string? DataFolderProblem(LauncherSettings settings)
    {
        foreach (var (name, value) in new[] { ("companyName", settings.CompanyName), ("productName", settings.ProductName) })
            if (string.IsNullOrWhiteSpace(value) || value is "." or ".." || value.IndexOfAny(['/', '\\', '\0']) >= 0)
                return $"the setting \"{name}\" must name one folder (not empty, no '/' or '\\', not . or ..), not \"{value}\"";
        return null;
    }

    /// <summary>Why the configured public key cannot check any catalog, or null when it is a usable key.</summary>
    public static string? KeyProblem(string? publicKey)
    {
        if (string.IsNullOrWhiteSpace(publicKey)) return null;
        try { ContentSigning.ImportPublicKey(publicKey).Dispose(); return null; }
        catch (ContentException e)
        {
            return $"The content public key cannot be read ({e.Message}): no content catalog can be trusted. Set \"contentPublicKey\" or \"contentPublicKeyFile\" to the ECDSA P-256 public key that signs the content (make a pair with: ContentBuilder keygen).";
        }
    }

    static void ClearContentCache()
    {
        try
        {
            Content.ClearCache();
            EngineLog.Info("[Content] the download cache " + Content.Settings.CacheFolder + " was emptied (--clear-cache)");
        }
        catch (ContentException e) { EngineLog.Error("[Content] " + e.Message); }
    }

    static string? ReadPublicKey(LauncherSettings settings, out string? problem)
    {
        problem = null;
        if (!string.IsNullOrWhiteSpace(settings.ContentPublicKey)) return settings.ContentPublicKey;
        var path = settings.Resolve(settings.ContentPublicKeyFile);
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var from = settings.SourcePath is { } file ? (File.Exists(file) ? file : file + ", which does not exist") : "the settings";
            problem = $"No content public key ({e.Message}): set \"contentPublicKey\" in {from}, or put the key file at {path} (make one with: ContentBuilder keygen). The demo's key is {DemoKeyHint}.";
            return null;
        }
    }
}
