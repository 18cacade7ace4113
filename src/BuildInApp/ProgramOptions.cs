using System.Globalization;

namespace BuildInApp;

/// <summary>The program's command line.</summary>
public sealed record ProgramOptions(bool Headless, int? Frames, string? ScreenshotPath)
{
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
                    if (i + 1 >= args.Length) throw new ArgumentException("--screenshot needs a file path");
                    shot = args[++i]; break;
                default: throw new ArgumentException($"unknown option '{args[i]}'");
            }
        }
        return new ProgramOptions(headless, frames, shot);
    }
}
