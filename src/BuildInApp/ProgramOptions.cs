using System.Globalization;

namespace BuildInApp;

/// <summary>
/// The program's command line: a window by default, <c>--headless</c> without one; <c>--frames N</c> quits after
/// N frames; <c>--screenshot PATH</c> saves the last frame as PNG before quitting; <c>--offline</c> starts as if
/// the network were not reachable; <c>--agreement on|off</c> chooses agreement mode; <c>--settings PATH</c> reads
/// another settings file; <c>--server URL</c> and <c>--content URL</c> point at another game server or content host.
/// </summary>
public sealed record ProgramOptions(bool Headless, int? Frames, string? ScreenshotPath)
{
    public const string Usage = "usage: BuildInApp [--headless] [--frames N] [--screenshot PATH.png] [--offline] [--agreement on|off] [--settings PATH] [--server URL] [--content URL] [--quit-at-handover]";

    public bool Offline { get; init; }

    /// <summary>
    /// Quit as soon as the downloaded game code has taken over (for measuring the boot, and for scripts): a run
    /// that ends before that exits with <see cref="BootTrail.StoppedBeforeHandOver"/> and says where it stopped.
    /// </summary>
    public bool QuitAtHandOver { get; init; }
    public bool? AgreementMode { get; init; }
    public string? SettingsPath { get; init; }
    public string? ServerUrl { get; init; }
    public string? ContentUrl { get; init; }

    public static ProgramOptions Parse(string[] args)
    {
        bool headless = false, offline = false, quitAtHandOver = false; int? frames = null; bool? agreement = null;
        string? shot = null, settings = null, server = null, content = null;
        for (int i = 0; i < args.Length; i++)
        {
            string Value(string what)
            {
                if (i + 1 >= args.Length || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{args[i]} needs {what}");
                return args[++i];
            }
            switch (args[i])
            {
                case "--headless": headless = true; break;
                case "--offline": offline = true; break;
                case "--quit-at-handover": quitAtHandOver = true; break;
                case "--frames":
                    if (!int.TryParse(Value("a positive whole number"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                        throw new ArgumentException("--frames needs a positive whole number");
                    frames = n; break;
                case "--screenshot":
                    shot = Value("a file path");
                    if (!shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new ArgumentException("--screenshot needs a path ending in .png");
                    break;
                case "--agreement":
                    agreement = Value("on or off") switch
                    {
                        "on" => true,
                        "off" => false,
                        var other => throw new ArgumentException($"--agreement takes on or off, not '{other}'"),
                    };
                    break;
                case "--settings": settings = Value("a file path"); break;
                case "--server": server = HttpUrl(Value("an http or https address"), "--server"); break;
                case "--content": content = HttpUrl(Value("an http or https address"), "--content"); break;
                default: throw new ArgumentException($"unknown option '{args[i]}'");
            }
        }
        return new ProgramOptions(headless, frames, shot)
        {
            Offline = offline, QuitAtHandOver = quitAtHandOver, AgreementMode = agreement, SettingsPath = settings, ServerUrl = server, ContentUrl = content,
        };
    }

    static string HttpUrl(string text, string option)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"{option} needs an http or https address, not '{text}'");
        return text.TrimEnd('/');
    }

    /// <summary>The settings with what the command line says laid over them.</summary>
    public LauncherSettings ApplyTo(LauncherSettings settings) => settings with
    {
        GameServerUrl = ServerUrl ?? settings.GameServerUrl,
        ContentUrl = ContentUrl ?? settings.ContentUrl,
        Offline = settings.Offline || Offline,
        AgreementMode = AgreementMode ?? settings.AgreementMode,
    };
}
