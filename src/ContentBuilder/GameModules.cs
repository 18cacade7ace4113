using System.Runtime.InteropServices;
using Engine.HotCode;

namespace ContentBuilder;

/// <summary>One file put into the content beside the source folder's own: the group (bundle) it goes into and its key.</summary>
public sealed record ExtraFile(string Group, string Key, string Path);

/// <summary>
/// The code a game's content carries for the launcher's hot-code loader: the game's module under the key
/// "GameScripts.dll", and the ahead-of-time modules whose metadata the launcher adds first (the runtime's
/// mscorlib.dll, System.dll and System.Core.dll, and the framework GameCore.dll), each under its file name, all in the
/// group "code". The runtime's modules come from the runtime this builder runs on.
/// </summary>
public static class GameModules
{
    /// <summary>The group (bundle) the modules go into.</summary>
    public const string Group = "code";

    /// <summary>The key the launcher loads the game's module from.</summary>
    public const string GameModuleKey = HotCodeRuntime.DefaultGameModuleName + ".dll";

    /// <summary>The framework module's key and file name.</summary>
    public const string FrameworkModuleKey = "GameCore.dll";

    /// <summary>The ahead-of-time modules whose metadata the launcher loads, in its order.</summary>
    public static readonly IReadOnlyList<string> MetadataModuleKeys = ["mscorlib.dll", "System.dll", "System.Core.dll", FrameworkModuleKey];

    /// <summary>
    /// The files for a game module: the metadata modules, then the game's module. The framework module is
    /// <paramref name="frameworkModule"/>, or else the GameCore.dll beside the game module.
    /// </summary>
    /// <exception cref="BuildException">A module file is missing; the message says which and what to pass.</exception>
    public static IReadOnlyList<ExtraFile> For(string gameModule, string? frameworkModule = null)
    {
        if (!File.Exists(gameModule)) throw new BuildException($"--game-module: no file {gameModule} (build the game's code project first)");
        var framework = frameworkModule ?? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(gameModule))!, FrameworkModuleKey);
        if (!File.Exists(framework))
            throw new BuildException(frameworkModule is null
                ? $"no {FrameworkModuleKey} beside {gameModule}: pass --framework-module with the {FrameworkModuleKey} the launcher ships"
                : $"--framework-module: no file {frameworkModule}");
        var runtime = RuntimeEnvironment.GetRuntimeDirectory();
        var files = new List<ExtraFile>();
        foreach (var key in MetadataModuleKeys)
        {
            var path = key == FrameworkModuleKey ? framework : Path.Combine(runtime, key);
            if (!File.Exists(path)) throw new BuildException($"the runtime module {key} is not at {path}");
            files.Add(new ExtraFile(Group, key, path));
        }
        files.Add(new ExtraFile(Group, GameModuleKey, gameModule));
        return files;
    }
}
