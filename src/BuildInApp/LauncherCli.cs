/*
 * Defines the launcher's command-line options, checks their values and turns a parse into the
 * `ProgramOptions` that the launcher runs with. One `LauncherCli` object holds the options:
 * `AddTo` puts them on a command, and after the parse `Read` looks the values up by those same
 * option objects, so both must be called on one instance. Value checks run during the parse, and
 * `Run` starts the command's action only when none of them failed. Faults found later, such as an
 * unreadable settings file, go through `BadInput` too, so they look the same and end with the same
 * exit code.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace BuildInApp;

/// <summary>
/// The launcher's command-line options. <see cref="CreateRoot"/> makes the launcher's own command; the demo
/// runner adds the same options to its command with <see cref="AddTo"/>. A new option goes here, in
/// <see cref="AddTo"/> and in <see cref="Read"/>.
/// </summary>
public sealed class LauncherCli
{
    public Option<bool> Headless { get; } = new("--headless") { Description = "Run without a window." };

    /// <summary>
    /// Nullable, so that a run without the option has no frame limit to confuse with a number; 0 is
    /// refused by the parser.
    /// </summary>
    public Option<int?> Frames { get; } = new("--frames")
    {
        Description = "Quit after N frames.",
        HelpName = "N",
        CustomParser = PositiveWholeNumber,
    };

    public Option<string?> Screenshot { get; } = new("--screenshot")
    {
        Description = "Save the last frame as PNG before quitting (window or headless).",
        HelpName = "PATH.png",
    };

    public Option<bool> Offline { get; } = new("--offline") { Description = "Start as if the network were not reachable." };

    public Option<string?> Agreement { get; } = new("--agreement")
    {
        Description = "Agreement mode: the user-agreement panel instead of the version check.",
        HelpName = "on|off",
    };

    public Option<string?> Settings { get; } = new("--settings")
    {
        Description = "Read the settings from this file instead of settings.json beside the program.",
        HelpName = "PATH",
    };

    public Option<string?> Server { get; } = new("--server")
    {
        Description = "Base URL of the game server (the content is then fetched from its releases, {server}/release/1/{channel}/{device id}).",
        HelpName = "URL",
    };

    public Option<string?> Content { get; } = new("--content")
    {
        Description = "Base URL of a separate content host.",
        HelpName = "URL",
    };

    /// <summary>
    /// When the run ends before the hand-over, `LauncherProgram.Run` returns
    /// `BootTrail.StoppedBeforeHandOver` (3) instead of 0, so a script can tell the two apart.
    /// </summary>
    public Option<bool> QuitAtHandOver { get; } = new("--quit-at-handover")
    {
        Description = "Quit as soon as the downloaded game code has taken over.",
    };

    public Option<bool> LogStacks { get; } = new("--log-stacks")
    {
        Description = "Print the call stack of every log line on the terminal, not only of warnings and errors.",
    };

    public Option<(int Width, int Height)?> WindowSize { get; } = new("--window-size")
    {
        Description = "The window's (or the headless screen's) size in pixels, e.g. 480x640 for a phone held upright; 1280x720 by default.",
        HelpName = "WxH",
        CustomParser = Size,
    };

    /// <summary>
    /// Given together with --forget-refused, this one decides: `LauncherProgram.Run` looks at
    /// --forget-refused only when the cache is not being cleared.
    /// </summary>
    public Option<bool> ClearCache { get; } = new("--clear-cache")
    {
        Description = "Empty the content download cache before the boot, and forget the catalogs refused after a failed trial.",
    };

    public Option<bool> ForgetRefused { get; } = new("--forget-refused")
    {
        Description = "Forget the catalogs refused after a failed trial (the cache stays), so the boot takes the server's catalog again.",
    };

    public Option<string?> DataFolder { get; } = new("--data-folder")
    {
        Description = "Keep the device id, saved preferences, log and (by default) the content cache in this folder.",
        HelpName = "PATH",
    };

    /// <summary>
    /// Attaches the checks that need no conversion of the value. They add to the parse's error list
    /// instead of throwing, so several bad options are reported in one go. Each lets a null value
    /// through, which is what an option that was not given has.
    /// </summary>
    public LauncherCli()
    {
        Screenshot.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } path && !path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                r.AddError("--screenshot needs a path ending in .png");
        });
        Agreement.Validators.Add(r =>
        {
            // The match is case-sensitive, so "On" is refused here and cannot reach `Read`, where
            // it would count as not given.
            if (r.GetValueOrDefault<string?>() is { } v && v is not ("on" or "off")) r.AddError($"--agreement takes on or off, not '{v}'");
        });
        Settings.Validators.Add(r =>
        {
            // Only existence is checked at this point; a file with unusable content is reported
            // after the parse, when the settings are loaded. The message shows the full path
            // because a relative one depends on the working directory.
            if (r.GetValueOrDefault<string?>() is { } path && !File.Exists(path))
                r.AddError($"--settings: there is no settings file at {Path.GetFullPath(path)}");
        });
        Server.Validators.Add(r => HttpUrl(r, "--server"));
        Content.Validators.Add(r => HttpUrl(r, "--content"));
    }

    /// <summary>Adds every launcher option to <paramref name="command"/>.</summary>
    public void AddTo(Command command)
    {
        ArgumentNullException.ThrowIfNull(command);
        // An option left out of this list is unknown to the command, so its use on the command
        // line is an error and `Read` gets only its default.
        foreach (var option in new Option[] { Headless, Frames, Screenshot, Offline, Agreement, Settings, Server, Content, QuitAtHandOver, LogStacks, ClearCache, ForgetRefused, DataFolder, WindowSize })
            command.Options.Add(option);
    }

    /// <summary>The launcher options of a parse without errors.</summary>
    public ProgramOptions Read(ParseResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        return new ProgramOptions(result.GetValue(Headless), result.GetValue(Frames), result.GetValue(Screenshot))
        {
            Offline = result.GetValue(Offline),
            QuitAtHandOver = result.GetValue(QuitAtHandOver),
            AgreementMode = result.GetValue(Agreement) switch { "on" => true, "off" => false, _ => null },
            SettingsPath = result.GetValue(Settings),
            ServerUrl = result.GetValue(Server)?.TrimEnd('/'),
            ContentUrl = result.GetValue(Content)?.TrimEnd('/'),
            LogStacks = result.GetValue(LogStacks),
            ClearCache = result.GetValue(ClearCache),
            ForgetRefused = result.GetValue(ForgetRefused),
            DataFolder = result.GetValue(DataFolder),
            WindowSize = result.GetValue(WindowSize),
        };
    }

    /// <summary>The launcher's command: its options, and <paramref name="run"/> called with them.</summary>
    public static RootCommand CreateRoot(Func<ProgramOptions, int> run)
    {
        ArgumentNullException.ThrowIfNull(run);
        var cli = new LauncherCli();
        var root = new RootCommand("The Gravelorn launcher: launch screen, version check, content update and the downloaded game.");
        cli.AddTo(root);
        // The lambda keeps `cli` alive, so the values are read with the option objects that were
        // added above; the number `run` returns becomes the exit code.
        root.SetAction(result => run(cli.Read(result)));
        return root;
    }

    /// <summary>
    /// Parses and runs <paramref name="command"/>. Bad input is answered in one style: each fault on a line of its
    /// own beginning "error: ", then where to find the options, and exit code 2.
    /// </summary>
    public static int Run(Command command, IReadOnlyList<string> args, TextWriter? error = null)
    {
        ArgumentNullException.ThrowIfNull(command);
        var result = command.Parse(args);
        // With any error the action is not invoked, so nothing of the launcher starts on bad
        // input.
        if (result.Errors.Count == 0) return result.Invoke();
        return BadInput(command.Name, result.Errors.Select(e => e.Message), error);
    }

    /// <summary>Reports bad input found after parsing (a settings file that cannot be read) in the same style; returns 2.</summary>
    public static int BadInput(string program, IEnumerable<string> faults, TextWriter? error = null)
    {
        ArgumentNullException.ThrowIfNull(faults);
        // Looked up at the call, so a redirected `Console.Error` is respected.
        error ??= Console.Error;
        foreach (var fault in faults) error.WriteLine("error: " + fault);
        error.WriteLine($"Try '{program} --help' for the options.");
        return 2;
    }

    /// <summary>
    /// Parses --frames. `NumberStyles.None` allows digits only, so "+5", "-5" and "1,000" fail, as
    /// does a number too large for an int; "0" parses but fails the test for being positive.
    /// </summary>
    static int? PositiveWholeNumber(ArgumentResult r)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0) return n;
        r.AddError($"--frames needs a positive whole number, not '{text}'");
        return null;
    }

    /// <summary>The smallest and largest side --window-size takes.</summary>
    public const int MinWindowSide = 200, MaxWindowSide = 8192;

    /// <summary>
    /// Parses --window-size, with either case of x between the sides. "480x640" splits into "480"
    /// and "640" and gives (480, 640); "480" has one part and "480x640x2" three, so both are
    /// refused, and "100x640" fails because 100 is below the smallest side. Both limits are
    /// themselves accepted.
    /// </summary>
    static (int, int)? Size(ArgumentResult r)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= MinWindowSide and <= MaxWindowSide && h is >= MinWindowSide and <= MaxWindowSide)
            return (w, h);
        r.AddError($"--window-size needs WIDTHxHEIGHT in pixels, each {MinWindowSide} to {MaxWindowSide} (e.g. 480x640), not '{text}'");
        return null;
    }

    /// <summary>
    /// Adds an error unless the value is an absolute http or https address. The scheme test is
    /// needed besides the parse: "localhost:8080" counts as an absolute address whose scheme is
    /// "localhost".
    /// </summary>
    static void HttpUrl(OptionResult r, string option)
    {
        if (r.GetValueOrDefault<string?>() is not { } text) return;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            r.AddError($"{option} needs an http or https address, not '{text}'");
    }
}
