/*
 * Checks the launcher's two sources of configuration, the command line and the JSON settings file,
 * and how the first is laid over the second. ProgramOptions.Parse turns arguments into options or
 * throws, and ApplyTo yields settings with those options applied. LauncherCli turns bad input into
 * error lines and exit code 2, while LauncherSettings.Load and Parse read the file strictly and
 * explain what they refuse. Several tests compare whole LauncherSettings instances, which relies
 * on those being equal by value.
 */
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
        // With an empty ContentUrl the address is derived from the server. No device id is set
        // here, so it ends in /content and not in a release path with channel and id.
        Assert.Equal("http://10.0.0.5:8880/content", s.EffectiveContentUrl);
        Assert.True(s.Offline);
        Assert.True(ProgramOptions.Parse(["--log-stacks"]).ApplyTo(new LauncherSettings()).LogStacks);
        // Frames and AgreementMode stay null when not given, which keeps "not said" apart from a
        // value such as off. The casts give the null tuple members a type.
        Assert.Equal((false, (int?)null, (bool?)null), (ProgramOptions.Parse([]).Headless, ProgramOptions.Parse([]).Frames, ProgramOptions.Parse([]).AgreementMode));
        Assert.Equal((true, false), (ProgramOptions.Parse(["--clear-cache"]).ClearCache, ProgramOptions.Parse([]).ClearCache));
        Assert.Equal((480, 640), ProgramOptions.Parse(["--window-size", "480x640"]).WindowSize);
        Assert.Null(ProgramOptions.Parse([]).WindowSize);
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--screenshot", "shot.bmp")]
    [InlineData("--agreement", "maybe")]
    [InlineData("--server", "file:///etc")]
    [InlineData("--bogus", "")]
    [InlineData("--settings", "/no/such/folder/settings.json")]
    [InlineData("--window-size", "480")]
    [InlineData("--window-size", "10x10")]
    [InlineData("--window-size", "480x640x2")]
    [InlineData("--window-size", "-480x640")]
    public void Bad_options_are_refused_with_a_reason(string option, string value)
    {
        // An empty value in the data stands for an option given alone, so the "--bogus" row passes
        // one argument, not two.
        string[] args = value.Length > 0 ? [option, value] : [option];
        var e = Assert.Throws<ArgumentException>(() => ProgramOptions.Parse(args));
        Assert.Contains(option, e.Message);
    }

    /// <summary>
    /// The first row holds two mistakes, a zero frame count and an unknown option, and both must be
    /// reported in one go.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "0", "--bogus" }, new[] { "error: --frames needs a positive whole number", "error: Unrecognized command or argument '--bogus'" })]
    [InlineData(new[] { "--settings", "/no/such/settings.json" }, new[] { "error: --settings: there is no settings file at /no/such/settings.json" })]
    public void Bad_input_is_one_error_line_each_and_exit_code_2(string[] args, string[] lines)
    {
        var error = new StringWriter();
        bool ran = false;
        // The callback would return 0, so exit code 2 together with ran still false shows that the
        // input was refused before the launcher was called.
        Assert.Equal(2, LauncherCli.Run(LauncherCli.CreateRoot(_ => { ran = true; return 0; }), args, error));
        Assert.False(ran);
        foreach (var line in lines) Assert.Contains(line, error.ToString());
        Assert.EndsWith("--help' for the options." + Environment.NewLine, error.ToString());
    }

    [Fact]
    public void A_screenshot_path_that_cannot_be_made_ends_the_launcher_with_exit_code_2_before_it_runs()
    {
        // The temporary file stands where the screenshot's folder would have to be, so no folder
        // can be made at that path.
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
            // Load treats a missing file as all defaults and still records the path in SourcePath.
            // A missing file named with --settings is refused by ProgramOptions.Parse instead.
            Assert.Equal(new LauncherSettings { SourcePath = missing }, LauncherSettings.Load(missing));
            var good = Path.Combine(dir.FullName, "good.json");
            File.WriteAllText(good, """{ "gameServerUrl": "http://127.0.0.1:9000", "installedVersionCode": 7 }""");
            Assert.Equal(("http://127.0.0.1:9000", 7), (LauncherSettings.Load(good).GameServerUrl, LauncherSettings.Load(good).InstalledVersionCode));
            var bad = Path.Combine(dir.FullName, "bad.json");
            File.WriteAllText(bad, """{ "gameServerUrll": "x" }""");
            // The extra "l" in the name must raise an error; were it ignored, the server address
            // would silently stay at its default.
            Assert.Throws<InvalidDataException>(() => LauncherSettings.Load(bad));
        }
        finally { dir.Delete(true); }
    }

    static readonly System.Text.Json.JsonSerializerOptions s_AsWritten = new()
    {
        PropertyNamingPolicy = System.Text.Json.JsonNamingPolicy.CamelCase, WriteIndented = true,
    };

    [Fact]
    public void Every_setting_is_read_from_its_camel_case_name()
    {
        // Each setting given a value other than its default, written the way a person writes the file.
        var changed = new LauncherSettings
        {
            GameServerUrl = "http://10.0.0.9:1", ContentUrl = "http://10.0.0.9:2", ContentPublicKey = "k", ContentPublicKeyFile = "k.pem",
            Channel = "beta", CacheFolder = "c", BuiltInFolder = "b", InstalledVersionCode = 42, StoreUrl = "https://s", ContentTrial = false,
            ContentTrialQuietSeconds = 2.5, ContentTrialHangSeconds = 30, ContentFailedTrialsBeforeRollback = 3, ContentKeptCatalogs = 4,
            Offline = true, AgreementMode = false, LogStacks = true,
        };
        // A setting whose value the parser dropped would come back as its default and break the
        // equality below. That only works for values that differ from the default, so a new
        // setting should be added above with such a value.
        var json = System.Text.Json.JsonSerializer.Serialize(changed, s_AsWritten);
        Assert.Equal(changed, LauncherSettings.Parse(System.Text.Encoding.UTF8.GetBytes(json)));
        // Members left out keep their defaults; a setting that may be unset takes null.
        Assert.Equal(new LauncherSettings { Channel = "beta" }, LauncherSettings.Parse("""{ "channel": "beta", "agreementMode": null }"""u8));
        // Comments, a trailing comma and the mark some editors put before UTF-8 text are fine.
        Assert.Equal(new LauncherSettings { Offline = true }, LauncherSettings.Parse("\uFEFF{ // here\n \"offline\": true, }"u8));
    }

    [Theory]
    [InlineData("""{ "gameServerUrll": "x" }""", "line 1: \"gameServerUrll\" is not a setting (the settings are gameServerUrl, ")]
    [InlineData("{\n  \"installedVersionCode\": \"7\"\n}", "line 2: \"installedVersionCode\" takes a whole number")]
    [InlineData("""{ "installedVersionCode": 7.5 }""", "takes a whole number")]
    [InlineData("""{ "channel": null }""", "\"channel\" takes a text")]
    [InlineData("""{ "offline": "yes" }""", "\"offline\" takes true or false")]
    [InlineData("""{ "agreementMode": 1 }""", "\"agreementMode\" takes true, false or null")]
    [InlineData("""{ "contentTrialQuietSeconds": [] }""", "\"contentTrialQuietSeconds\" takes a number")]
    [InlineData("""[]""", "the settings must be one JSON object")]
    [InlineData("""{} {}""", "line 1: '{' is invalid after a single JSON value.")]
    [InlineData("""{ "offline": tru }""", "line 1: 'tru }' is an invalid JSON literal. Expected the literal 'true'.")]
    [InlineData("{\n  \"offline\": true\n  \"channel\": \"beta\"\n}", "line 3: '\"' is invalid after a value.")]
    public void A_settings_file_that_is_not_valid_settings_is_an_error_that_says_why(string json, string expected)
    {
        using var dir = new TestKit.TempFolder();
        var path = dir["settings.json"];
        File.WriteAllText(path, json);
        var e = Assert.Throws<InvalidDataException>(() => LauncherSettings.Load(path));
        Assert.StartsWith(path + ": ", e.Message);
        // The message is passed along as the failure text, so a mismatch shows what was really
        // said.
        Assert.True(e.Message.Contains(expected, StringComparison.Ordinal), e.Message);
        // One line, as the launcher prints it after "error: ".
        Assert.DoesNotContain('\n', e.Message);
        Assert.DoesNotContain("LineNumber", e.Message);
    }
}
