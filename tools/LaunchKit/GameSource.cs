using Engine;

namespace LaunchKit;

/// <summary>
/// The source of a game build the launcher boots: the metadata modules, the game code module, the carrier prefab,
/// the game scene and "GameManager", by group. A build of it is what a real launcher downloads and starts.
/// </summary>
public static class GameSource
{
    /// <summary>One source file: its group (bundle), its file name under the group, its bytes.</summary>
    public readonly record struct File(string Group, string Name, byte[] Bytes);

    /// <summary>The files, with <paramref name="hotModule"/> as the game code and <paramref name="notes"/> as a text that tells builds apart.</summary>
    public static IReadOnlyList<File> Files(byte[] hotModule, string notes)
    {
        ArgumentNullException.ThrowIfNull(hotModule);
        var runtime = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        static byte[] Utf8(string s) => System.Text.Encoding.UTF8.GetBytes(s);
        return
        [
            new("code", "mscorlib.dll", System.IO.File.ReadAllBytes(Path.Combine(runtime, "mscorlib.dll"))),
            new("code", "System.dll", System.IO.File.ReadAllBytes(Path.Combine(runtime, "System.dll"))),
            new("code", "System.Core.dll", System.IO.File.ReadAllBytes(Path.Combine(runtime, "System.Core.dll"))),
            new("code", "GameCore.dll", System.IO.File.ReadAllBytes(typeof(DL).Assembly.Location)),
            new("code", HotUpdateManager.HotCodeAssetKey, hotModule),
            new("boot", "HotCodePrefab.template.json", Utf8("""{"objects":[{"name":"HotCodePrefab","components":[{"type":"BootProbe"}]}]}""")),
            new("game", "GameManager.template.json", Utf8("""{"objects":[{"name":"GameManager"}]}""")),
            new("game", "GameScene.scene.json", Utf8("""{"name":"GameScene","objects":[{"name":"GameScene","components":[{"type":"GameSceneEnter"}]}]}""")),
            new("game", "notes.txt", Utf8(notes)),
        ];
    }

    /// <summary>Writes <paramref name="files"/> as a content source under <paramref name="sourceFolder"/>, a folder per group.</summary>
    public static void Write(string sourceFolder, IEnumerable<File> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        foreach (var f in files)
        {
            var path = Path.Combine(sourceFolder, f.Group, f.Name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            System.IO.File.WriteAllBytes(path, f.Bytes);
        }
    }
}
