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
        Assert.True(ProgramOptions.Parse(["--log-stacks"]).ApplyTo(new LauncherSettings()).LogStacks);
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
    [InlineData("--settings", "/no/such/folder/settings.json")]
    public void Bad_options_are_refused_with_a_reason(string option, string value)
    {
        string[] args = value.Length > 0 ? [option, value] : [option];
        var e = Assert.Throws<ArgumentException>(() => ProgramOptions.Parse(args));
        Assert.Contains(option, e.Message);
    }

    [Theory]
    [InlineData(new[] { "--frames", "0", "--bogus" }, new[] { "error: --frames needs a positive whole number", "error: Unrecognized command or argument '--bogus'" })]
    [InlineData(new[] { "--settings", "/no/such/settings.json" }, new[] { "error: --settings: there is no settings file at /no/such/settings.json" })]
    public void Bad_input_is_one_error_line_each_and_exit_code_2(string[] args, string[] lines)
    {
        var error = new StringWriter();
        bool ran = false;
        Assert.Equal(2, LauncherCli.Run(LauncherCli.CreateRoot(_ => { ran = true; return 0; }), args, error));
        Assert.False(ran);
        foreach (var line in lines) Assert.Contains(line, error.ToString());
        Assert.EndsWith("--help' for the options." + Environment.NewLine, error.ToString());
    }

    [Fact]
    public void A_screenshot_path_that_cannot_be_made_ends_the_launcher_with_exit_code_2_before_it_runs()
    {
        var file = Path.GetTempFileName();
        try { Assert.Equal(2, LauncherProgram.Run(ProgramOptions.Parse(["--headless", "--frames", "1", "--screenshot", Path.Combine(file, "shot.png")]), new LauncherSettings())); }
        finally { File.Delete(file); }
    }

    [Fact]
    public void Settings_files_are_optional_and_unknown_members_are_an_error()
    {
        var dir = Directory.CreateTempSubdirectory("settings");
        try
        {
            var missing = Path.Combine(dir.FullName, "missing.json");
            Assert.Equal(new LauncherSettings { SourcePath = missing }, LauncherSettings.Load(missing));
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
