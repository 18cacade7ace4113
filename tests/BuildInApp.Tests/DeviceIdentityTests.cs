/*
 * Checks how the launcher gets its device id and where the id ends up. LoadOrCreate is called on
 * throwaway folders in different states, and the id it returns is then put into LauncherSettings
 * to see the content address built from it.
 */
using BuildInApp;

namespace BuildInApp.Tests;

public class DeviceIdentityTests
{
    [Fact]
    public void The_device_id_is_made_once_kept_in_the_data_folder_and_goes_in_the_content_path_with_the_channel()
    {
        using var folder = new TempFolder("gravelorn-device");
        var id = DeviceIdentity.LoadOrCreate(folder.Path);
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, DeviceIdentity.LoadOrCreate(folder.Path));
        Assert.NotEqual(id, DeviceIdentity.LoadOrCreate(folder["other"]));

        // Text that is not 32 lower-case hex digits must not be returned, because the id becomes a
        // segment of the content address. It is replaced, and the new id is written back to the
        // file.
        File.WriteAllText(Path.Combine(folder.Path, DeviceIdentity.FileName), "../../not an id");
        var replaced = DeviceIdentity.LoadOrCreate(folder.Path);
        Assert.Matches("^[0-9a-f]{32}$", replaced);
        Assert.Equal(replaced, File.ReadAllText(Path.Combine(folder.Path, DeviceIdentity.FileName)).Trim());

        var settings = new LauncherSettings { GameServerUrl = "http://127.0.0.1:8880/", Channel = "beta", DeviceId = id };
        Assert.Equal($"http://127.0.0.1:8880/release/1/beta/{id}", settings.EffectiveContentUrl);
        // A ContentUrl that is set wins over server, channel and device id, and loses its trailing
        // slash.
        Assert.Equal("https://cdn.example/build", (settings with { ContentUrl = "https://cdn.example/build/" }).EffectiveContentUrl);
    }

    [LinuxFact]
    public void An_id_file_that_cannot_be_read_gives_a_new_id_with_a_warning()
    {
        using var folder = new TempFolder("gravelorn-device");
        // A link to itself where the id belongs: it is there, but reading it fails.
        File.CreateSymbolicLink(Path.Combine(folder.Path, DeviceIdentity.FileName), DeviceIdentity.FileName);
        var warnings = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // The queue is a concurrent one, so the handler may run on whichever thread logs.
        void OnLine(string text, string _, LogType type) { if (type == LogType.Warning) warnings.Enqueue(text); }
        EngineLog.MessageReceivedThreaded += OnLine;
        try { Assert.Matches("^[0-9a-f]{32}$", DeviceIdentity.LoadOrCreate(folder.Path)); }
        finally { EngineLog.MessageReceivedThreaded -= OnLine; }
        Assert.Contains(warnings, w => w.StartsWith("cannot read the device id in ", StringComparison.Ordinal) && w.Contains("roll-outs may place this device anew", StringComparison.Ordinal));
    }
}
