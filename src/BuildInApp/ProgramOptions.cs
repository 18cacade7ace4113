using System.Globalization;

namespace BuildInApp;

/// <summary>
/// The program's command line: a window by default, <c>--headless</c> without one; <c>--frames N</c> quits after
/// N frames; <c>--screenshot PATH</c> saves the last frame as PNG before quitting.
/// </summary>
public sealed record ProgramOptions(bool Headless, int? Frames, string? ScreenshotPath)
{
    public const string Usage = "usage: BuildInApp [--headless] [--frames N] [--screenshot PATH]";

    public static ProgramOptions Parse(string[] args)
    {
        bool headless = false; int? frames = null; string? shot = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--headless": headless = true; break;
                case "--frames":
                    if (i + 1 >= args.Length || !int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                        throw new ArgumentException("--frames needs a positive whole number");
                    frames = n; break;
                case "--screenshot":
                    if (i + 1 >= args.Length || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                        throw new ArgumentException("--screenshot needs a file path");
                    shot = args[++i];
                    if (!shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new ArgumentException("--screenshot needs a path ending in .png");
                    break;
                default: throw new ArgumentException($"unknown option '{args[i]}'");
            }
        }
        return new ProgramOptions(headless, frames, shot);
    }
}
