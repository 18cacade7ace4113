using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using ContentBuilder;

namespace DemoRunner;

/// <summary>
/// The demo's content: its sources (templates, scene, data sheets) plus the code modules, built into a signed
/// content build when the build is missing or older than its sources, and a small built-in build that ships with
/// the program. Keys and builds live in the user's data folder, never in the repository.
/// </summary>
public sealed class DemoContent(string dataFolder, string? sourceFolder = null)
{
    public string DataFolder { get; } = dataFolder;

    /// <summary>The demo's content sources: templates, scene and data sheets.</summary>
    public string SourceFolder { get; } = sourceFolder ?? Path.Combine(GameFolder, "Content");
    public string BuildFolder => Path.Combine(DataFolder, "content-build");
    public string BuiltInFolder => Path.Combine(DataFolder, "builtin");
    public string CacheFolder => Path.Combine(DataFolder, "cache");
    public string AppInfoFolder => Path.Combine(DataFolder, "appinfo");
    public string PrivateKeyFile => Path.Combine(DataFolder, "keys", "content-private.pem");
    public string PublicKeyFile => Path.Combine(DataFolder, "keys", "content-public.pem");
    string StampFile => Path.Combine(BuildFolder, ".sources-stamp");

    /// <summary>The demo's source folder (templates, scene, sheets) and its compiled module.</summary>
    public static string GameFolder => Meta("DemoGameFolder");
    static string ModulePath => Path.Combine(GameFolder, "bin", Configuration, "net10.0", "GameScripts.dll");

    /// <summary>The demo's code project and the configuration this program was built in (the module is built in the same).</summary>
    public static string ProjectFile => Path.Combine(GameFolder, "DemoGame.csproj");
    public static string Configuration => Meta("Configuration");

    static string Meta(string key) => typeof(DemoContent).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .First(a => a.Key == key).Value ?? throw new InvalidOperationException($"no {key} in the build");

    /// <summary>The code modules that go into the content: the ahead-of-time ones and the game's own.</summary>
    static IReadOnlyList<ExtraFile> Modules() => GameModules.For(ModulePath, typeof(DL).Assembly.Location);

    /// <summary>
    /// The launcher's settings for a run of the demo against <paramref name="serverUrl"/>: those of
    /// <paramref name="settingsFile"/> (--settings) or the defaults, with the demo's server, key, cache and built-in content.
    /// </summary>
    /// <exception cref="InvalidDataException">The settings file is not valid settings.</exception>
    public LauncherSettings SettingsFor(string serverUrl, string? settingsFile = null)
        => (settingsFile is null ? new LauncherSettings() : LauncherSettings.Load(settingsFile)) with
        {
            GameServerUrl = serverUrl,
            ContentPublicKey = File.ReadAllText(PublicKeyFile),
            CacheFolder = CacheFolder,
            BuiltInFolder = BuiltInFolder,
        };

    /// <summary>Makes the key pair, the version file and the built-in build if missing; rebuilds the content when its sources changed.</summary>
    public bool Prepare(bool force, Action<string> say)
    {
        if (!File.Exists(PrivateKeyFile))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(PrivateKeyFile)!);
            KeyFiles.Generate(PrivateKeyFile, PublicKeyFile);
            say($"made a content signing key pair in {Path.GetDirectoryName(PrivateKeyFile)}");
        }
        Directory.CreateDirectory(AppInfoFolder);
        var appInfo = Path.Combine(AppInfoFolder, "platform-1.json");
        if (!File.Exists(appInfo))
            File.WriteAllText(appInfo, """{ "platform": 1, "version_code": 1, "version_name": "1.0.0", "force_update": 0, "region": "local", "file_url": "", "isServerDown": false, "isTestOver": false }""" + "\n");
        if (!File.Exists(ModulePath)) throw new FileNotFoundException($"the demo's module is not built: {ModulePath} (dotnet build samples/DemoGame)");

        if (!File.Exists(Path.Combine(BuiltInFolder, "catalog.json")))
        {
            using var staging = new Staging();
            Directory.CreateDirectory(Path.Combine(staging.Path, "builtin"));
            File.WriteAllText(Path.Combine(staging.Path, "builtin", "readme.txt"), "The content that ships with the program; the game itself is downloaded.\n");
            ContentBuild.Build(staging.Path, BuiltInFolder, PrivateKeyFile);
        }

        var stamp = SourceStamp();
        if (!force && File.Exists(StampFile) && File.ReadAllText(StampFile) == stamp) return false;
        var summary = ContentBuild.Build(SourceFolder, BuildFolder, PrivateKeyFile, new BuildOptions { ExtraFiles = Modules() });
        foreach (var skipped in summary.Skipped) say($"warning: skipped {skipped}: names beginning with a dot are not content");
        say(summary.ToString());
        File.WriteAllText(StampFile, stamp);
        return true;
    }

    /// <summary>A hash of every source file and module: the build is stale when it changes.</summary>
    string SourceStamp()
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var file in Directory.EnumerateFiles(SourceFolder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            sha.AppendData(Encoding.UTF8.GetBytes(Path.GetRelativePath(SourceFolder, file) + "\n"));
            sha.AppendData(File.ReadAllBytes(file));
        }
        foreach (var (_, key, path) in Modules())
        {
            sha.AppendData(Encoding.UTF8.GetBytes(key + "\n"));
            sha.AppendData(File.ReadAllBytes(path));
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }

    sealed class Staging : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("gravelorn-demo-").FullName;
        public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
    }
}

