using LaunchKit;

namespace Fleet;

/// <summary>
/// A device that is a real launcher process: headless, with its own data folder (device id, log, report queue) and
/// cache, against the fleet's server. It boots the real builds; their game code runs in it and says which build it is.
/// </summary>
sealed class LauncherDevice(string serverUrl, string publicKeyFile, string builtIn)
{
    /// <summary>A few at once: each is a whole program with its own start-up.</summary>
    static readonly SemaphoreSlim s_AtOnce = new(Math.Max(2, Environment.ProcessorCount / 4));

    /// <summary>The device in <paramref name="folder"/>, with the id <paramref name="id"/> in its data folder.</summary>
    public static void Prepare(string folder, string id)
    {
        var data = Directory.CreateDirectory(Path.Combine(folder, "data")).FullName;
        File.WriteAllText(Path.Combine(data, BuildInApp.DeviceIdentity.FileName), id + "\n");
    }

    /// <summary>One start; <paramref name="markers"/> names the build by the line its game code logs ("probe NAME").</summary>
    public async Task<DeviceResult> StartAsync(string folder, IReadOnlyDictionary<string, string?> markers)
    {
        await s_AtOnce.WaitAsync();
        try
        {
            var settings = LauncherProcess.WriteSettings(Path.Combine(folder, "settings.json"), serverUrl, publicKeyFile, Path.Combine(folder, "cache"), builtIn,
                quietSeconds: 0.5, hangSeconds: 30, dataFolder: Path.Combine(folder, "data"), bootReports: true);
            var run = await Task.Run(() => LauncherProcess.Run(Path.Combine(folder, "xdg"), ["--headless", "--frames", "200", "--settings", settings], timeoutSeconds: 120));
            var ran = markers.Keys.FirstOrDefault(m => run.Has("probe " + m));
            var booted = ran is null ? null : markers[ran];
            var verdict = run.Has("is confirmed") ? "confirmed" : run.Has("fails its trial") ? "failed" : ran is null ? "none" : "plain";
            return new DeviceResult(booted, verdict, run.Has("this start goes back to"), run.ExitCode == 0 ? null : run.ToString());
        }
        finally { s_AtOnce.Release(); }
    }
}
