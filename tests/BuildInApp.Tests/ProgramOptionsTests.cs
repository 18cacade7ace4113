using BuildInApp;

namespace BuildInApp.Tests;

public class ProgramOptionsTests
{
    [Fact]
    public void Options_are_read_and_laid_over_the_settings()
    {
        var o = ProgramOptions.Parse(["--headless", "--frames", "120", "--screenshot", "a.png", "--offline", "--agreement", "on", "--server", "http://10.0.0.5:8880/"]);
        Assert.Equal((true, 120, "a.png", true, (bool?)true), (o.Headless, o.Frames, o.ScreenshotPath, o.Offline, o.AgreementMode));
        var s = o.ApplyTo(new LauncherSettings { ContentUrl = "" });
        Assert.Equal("http://10.0.0.5:8880", s.GameServerUrl);
        Assert.Equal("http://10.0.0.5:8880/content", s.EffectiveContentUrl);
        Assert.True(s.Offline);
        Assert.Equal((false, (int?)null, (bool?)null), (ProgramOptions.Parse([]).Headless, ProgramOptions.Parse([]).Frames, ProgramOptions.Parse([]).AgreementMode));
        Assert.Equal((true, false), (ProgramOptions.Parse(["--clear-cache"]).ClearCache, ProgramOptions.Parse([]).ClearCache));
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--screenshot", "shot.bmp")]
    [InlineData("--agreement", "maybe")]
    [InlineData("--server", "file:///etc")]
    [InlineData("--bogus", "")]
    public void Bad_options_are_refused_with_a_reason(string option, string value)
    {
        string[] args = value.Length > 0 ? [option, value] : [option];
        var e = Assert.Throws<ArgumentException>(() => ProgramOptions.Parse(args));
        Assert.Contains(option, e.Message);
    }

    [Fact]
    public void Settings_files_are_optional_and_unknown_members_are_an_error()
    {
        var dir = Directory.CreateTempSubdirectory("settings");
        try
        {
            Assert.Equal(new LauncherSettings(), LauncherSettings.Load(Path.Combine(dir.FullName, "missing.json")));
            var good = Path.Combine(dir.FullName, "good.json");
            File.WriteAllText(good, """{ "gameServerUrl": "http://127.0.0.1:9000", "installedVersionCode": 7 }""");
            Assert.Equal(("http://127.0.0.1:9000", 7), (LauncherSettings.Load(good).GameServerUrl, LauncherSettings.Load(good).InstalledVersionCode));
            var bad = Path.Combine(dir.FullName, "bad.json");
            File.WriteAllText(bad, """{ "gameServerUrll": "x" }""");
            Assert.Throws<InvalidDataException>(() => LauncherSettings.Load(bad));
        }
        finally { dir.Delete(true); }
    }
}
