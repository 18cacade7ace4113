using System.Globalization;
using GameServer.Auth;

namespace GameServer.CommandLine;

/// <summary>
/// The release server's options and environment variables, apart from the base command line so that it can be
/// wired into another parser. Secrets come from the environment or a file, never from the command line itself.
/// </summary>
public static class ReleaseArgs
{
    public const string PasswordVariable = "GRAVELORN_OPERATOR_PASSWORD";
    public const string DatabaseVariable = "GRAVELORN_DATABASE";

    /// <summary>Settings that come from environment variables.</summary>
    public static void FromEnvironment(GameServerOptions o)
    {
        if (Environment.GetEnvironmentVariable(PasswordVariable) is { Length: > 0 } secret) o.OperatorSecret = secret;
        if (Environment.GetEnvironmentVariable(DatabaseVariable) is { Length: > 0 } db) o.Database = db;
    }

    /// <summary>Reads one option into <paramref name="o"/>; false when it is not one of these.</summary>
    public static bool Read(GameServerOptions o, string option, Func<string> value)
    {
        switch (option)
        {
            case "--data": o.DataFolder = value(); return true;
            case "--database": o.Database = value(); return true;
            case "--content-public-key": o.ContentPublicKey = ReadFile(option, value()); return true;
            case "--operator-password-file": o.OperatorSecret = ReadFile(option, value()).Trim(); return true;
            case "--operators-file":
                try
                {
                    foreach (var (name, secret) in OperatorAccounts.ParseLines(ReadFile(option, value()))) o.Operators[name] = secret;
                }
                catch (ArgumentException e) when (e.InnerException is null) { throw new ArgumentException($"{option}: {e.Message}", e); }
                return true;
            case "--log-level": o.LogLevel = Level(value()); return true;
            case "--max-upload-mb":
                var mb = value();
                o.MaxUploadBytes = long.TryParse(mb, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is > 0 and < 1_000_000
                    ? n << 20 : throw new ArgumentException($"--max-upload-mb: \"{mb}\" is not a size in MB");
                return true;
            default: return false;
        }
    }

    static LogLevel Level(string text) => text switch
    {
        "debug" => LogLevel.Debug,
        "info" => LogLevel.Information,
        "warning" => LogLevel.Warning,
        "error" => LogLevel.Error,
        "none" => LogLevel.None,
        _ => throw new ArgumentException($"--log-level takes debug, info, warning, error or none, not \"{text}\""),
    };

    static string ReadFile(string option, string path)
    {
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ArgumentException($"{option}: cannot read {path}: {e.Message}", e); }
    }

    /// <summary>"GameServer hash-password": the hash text of the password on standard input, for a setting.</summary>
    public static int HashPassword(TextReader input, TextWriter output, TextWriter error)
    {
        var secret = input.ReadLine()?.Trim() ?? "";
        if (secret.Length < 12) { error.WriteLine("error: the password must have at least 12 characters"); return 2; }
        output.WriteLine(OperatorSecret.Hash(secret));
        return 0;
    }
}
