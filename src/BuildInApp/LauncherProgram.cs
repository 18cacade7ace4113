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
        ProgramOptions options;
        LauncherSettings settings;
        try
        {
            options = ProgramOptions.Parse(args);
            settings = options.ApplyTo(LauncherSettings.Load(options.SettingsPath ?? DefaultSettingsPath));
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(ProgramOptions.Usage);
            return 2;
        }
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
        Application.ProductName = "Gravelorn";
        EngineLog.OpenFile(Path.Combine(Application.PersistentDataPath, "Player.log"));
        // Without a key no catalog is trusted: the boot still runs and the content system says why it stops.
        var publicKey = ReadPublicKey(settings, out var keyProblem);
        if (keyProblem is not null) EngineLog.Warning(keyProblem);
        // A new player starts a new run, which resets the content system and the platform stand-ins: configure after it.
        using var player = Player.Start();
        Configure(settings, publicKey);
        SceneManager.LoadScene(LoadLaunchScene());
        if (settings.AgreementMode is { } agreement) Debugger.IsZiAn = agreement;
        if (options.QuitAtHandOver) LoginDownView.HandedOver += Application.Quit;
        using var trail = new BootTrail();
        onStarted?.Invoke(player);
        if (options.Headless)
        {
            // Lay text out with the window's fonts when they are there, so a headless screenshot matches the window.
            if (FontSet.DefaultsInstalled) TextMeasure.Current = FontSet.LoadDefault();
            HeadlessHost.Run(player, options.Frames);
            if (options.ScreenshotPath is { } shot) Screenshot.SaveHeadless(shot);
        }
        else
        {
            DesktopHost.Run(player, options.Frames, options.ScreenshotPath, title: Application.ProductName);
        }
        if (options.QuitAtHandOver) LoginDownView.HandedOver -= Application.Quit;
        if (options.QuitAtHandOver && !trail.HandedOver)
        {
            var stopped = trail.Describe();
            EngineLog.Error(stopped);
            Console.Error.WriteLine("BuildInApp: " + stopped);
            EngineLog.CloseFile();
            return BootTrail.StoppedBeforeHandOver;
        }
        EngineLog.CloseFile();
        return 0;
    }

    /// <summary>The launch scene document the program ships.</summary>
    public static SceneDocument LoadLaunchScene()
        => SceneDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scenes", "Launch.json")), "Launch");

    /// <summary>Points the platform stand-ins, the network and the content system at what the settings say.</summary>
    public static void Configure(LauncherSettings settings, string? publicKey)
    {
        LauncherSettings.Current = settings;
        AndroidStandIn.VersionCode = settings.InstalledVersionCode;
        AndroidStandIn.StoreUrl = settings.StoreUrl;
        Application.ForceNotReachable = settings.Offline;
        Content.Configure(new ContentSettings
        {
            RemoteUrl = settings.EffectiveContentUrl,
            PublicKey = publicKey,
            CacheFolder = string.IsNullOrEmpty(settings.CacheFolder) ? Path.Combine(Application.PersistentDataPath, "ContentCache") : settings.Resolve(settings.CacheFolder),
            BuiltInFolder = string.IsNullOrEmpty(settings.BuiltInFolder) ? Path.Combine(AppContext.BaseDirectory, "Content") : settings.Resolve(settings.BuiltInFolder),
        });
    }

    static string? ReadPublicKey(LauncherSettings settings, out string? problem)
    {
        problem = null;
        if (!string.IsNullOrWhiteSpace(settings.ContentPublicKey)) return settings.ContentPublicKey;
        var path = settings.Resolve(settings.ContentPublicKeyFile);
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"No content public key ({e.Message}): set \"contentPublicKey\" in the settings or put the key file at {path} (make one with: ContentBuilder keygen).";
            return null;
        }
    }
}
