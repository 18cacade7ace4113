using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace BuildInApp;

/// <summary>
/// The device's anonymous id for staged roll-outs: 32 random hex digits, made on the first start and kept in the
/// data folder, so the device lands on the same side of a roll-out every time. It says nothing about the player.
/// </summary>
public static partial class DeviceIdentity
{
    public const string FileName = "device-id";

    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex Format();

    /// <summary>The id kept in <paramref name="folder"/>, made and kept there when it is missing or not an id.</summary>
    public static string LoadOrCreate(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            if (File.Exists(path))
            {
                if (File.ReadAllText(path).Trim() is var kept && Format().IsMatch(kept)) return kept;
                EngineLog.Warning($"the device id in {path} is not an id; a new one is made, so staged roll-outs may place this device anew");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"cannot read the device id in {path} ({e.Message}); a new one is made, so staged roll-outs may place this device anew");
        }
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        try
        {
            Directory.CreateDirectory(folder);
            var temp = path + ".tmp";
            File.WriteAllText(temp, id + "\n");
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a place to keep it the id lasts this run only; the roll-out may place the device anew next time.
            EngineLog.Warning($"cannot keep the device id in {path}: {e.Message}");
        }
        return id;
    }
}
