namespace BuildInApp;

/// <summary>
/// The program's command line: a window by default, <c>--headless</c> without one; <c>--frames N</c> quits after
/// N frames; <c>--screenshot PATH</c> saves the last frame as PNG before quitting; <c>--offline</c> starts as if
/// the network were not reachable; <c>--agreement on|off</c> chooses agreement mode; <c>--settings PATH</c> reads
/// another settings file; <c>--server URL</c> and <c>--content URL</c> point at another game server or content host;
/// <c>--clear-cache</c> empties the content download cache before the boot; <c>--forget-refused</c> forgets the
/// catalogs refused after a failed trial; <c>--data-folder PATH</c> keeps the game's data there; <c>--window-size WxH</c>
/// sizes the window (or the headless screen).
/// </summary>
public sealed record ProgramOptions(bool Headless, int? Frames, string? ScreenshotPath)
{
    public bool Offline { get; init; }

    /// <summary>
    /// Quit as soon as the downloaded game code has taken over (for measuring the boot, and for scripts): a run
    /// that ends before that exits with <see cref="BootTrail.StoppedBeforeHandOver"/> and says where it stopped.
    /// </summary>
    public bool QuitAtHandOver { get; init; }
    public bool? AgreementMode { get; init; }

    /// <summary>Empty the content download cache before the boot.</summary>
    public bool ClearCache { get; init; }

    /// <summary>Forget the catalogs refused after a failed trial before the boot.</summary>
    public bool ForgetRefused { get; init; }

    /// <summary>The game's data folder (device id, preferences, log, cache), over the settings' one.</summary>
    public string? DataFolder { get; init; }

    /// <summary>The window's or headless screen's size in pixels; null for 1280×720.</summary>
    public (int Width, int Height)? WindowSize { get; init; }
    public string? SettingsPath { get; init; }
    public string? ServerUrl { get; init; }
    public string? ContentUrl { get; init; }

    /// <summary>Print every log line's call stack on the terminal (by default only those of warnings and errors).</summary>
    public bool LogStacks { get; init; }

    /// <summary>Reads the launcher's command line (see <see cref="LauncherCli"/>).</summary>
    /// <exception cref="ArgumentException">Bad input; the message says what.</exception>
    public static ProgramOptions Parse(string[] args)
    {
        ProgramOptions? options = null;
        var result = LauncherCli.CreateRoot(o => { options = o; return 0; }).Parse(args);
        if (result.Errors.Count > 0) throw new ArgumentException(string.Join(Environment.NewLine, result.Errors.Select(e => e.Message)));
        result.Invoke();
        return options ?? throw new ArgumentException("--help is not a launch");
    }

    /// <summary>The settings with what the command line says laid over them.</summary>
    public LauncherSettings ApplyTo(LauncherSettings settings) => settings with
    {
        LogStacks = settings.LogStacks || LogStacks,
        GameServerUrl = ServerUrl ?? settings.GameServerUrl,
        ContentUrl = ContentUrl ?? settings.ContentUrl,
        Offline = settings.Offline || Offline,
        AgreementMode = AgreementMode ?? settings.AgreementMode,
        // From the working folder, as a path typed on a command line is.
        DataFolder = DataFolder is { } folder ? Path.GetFullPath(folder) : settings.DataFolder,
    };
}
