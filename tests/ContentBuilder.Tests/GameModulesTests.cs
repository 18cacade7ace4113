/*
 * Checks how a game's code module and the modules it needs become extra files of a content build.
 * GameModules.For takes the game module's path, and optionally that of a framework module, and
 * returns keyed files in the code group. Those go to ContentBuild.Build through
 * BuildOptions.ExtraFiles and are packed together with the sources under src.
 */
using ContentBuilder;
using TestKit;
using Engine;

namespace ContentBuilder.Tests;

public class GameModulesTests : IDisposable
{
    readonly TempFolder m_Temp = new("gravelorn-modules");

    public void Dispose()
    {
        m_Temp.Dispose();
        GC.SuppressFinalize(this);
    }

    string File_(string relative, string text)
    {
        var path = m_Temp[relative];
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void A_game_module_goes_into_the_code_group_with_the_metadata_modules_in_the_launchers_order()
    {
        new TestContent().Template("HotCodePrefab", TestContent.TemplateJson("HotCodePrefab", 1), group: "boot").WriteSource(m_Temp["src"]);
        var module = File_("bin/GameScripts.dll", "game module");
        // No framework path is given to the first call of For, so it has to find this file in the
        // game module's own folder.
        File_("bin/GameCore.dll", "framework beside the module");

        var files = GameModules.For(module);
        // The sequences are compared in order, so a swapped module fails the test as a missing one
        // does.
        Assert.Equal(["mscorlib.dll", "System.dll", "System.Core.dll", "GameCore.dll", "GameScripts.dll"], files.Select(f => f.Key));
        Assert.All(files, f => Assert.Equal("code", f.Group));

        var summary = ContentBuild.Build(m_Temp["src"], m_Temp["out"], TestKeys.Shared.PrivateKeyPath, new BuildOptions { ExtraFiles = files });
        Assert.Equal(["boot", "code"], summary.Catalog.Bundles.Select(b => b.Group));
        Assert.Equal(AssetKind.Text, summary.Catalog.Find("GameScripts.dll")!.Kind);
        Assert.Equal(summary.Catalog.Find("mscorlib.dll")!.Bundle, summary.Catalog.Find("GameCore.dll")!.Bundle);

        // A framework module named on its own wins over the one beside the game module.
        var other = File_("launcher/GameCore.dll", "the launcher's framework");
        Assert.Equal(other, GameModules.For(module, other).Single(f => f.Key == "GameCore.dll").Path);
    }

    [Fact]
    public void Missing_modules_and_a_clash_with_the_sources_keys_say_what_to_do()
    {
        var module = File_("lonely/GameScripts.dll", "game module");
        Assert.Contains("build the game's code project first", Assert.Throws<BuildException>(() => GameModules.For(m_Temp["none/GameScripts.dll"])).Message);
        // The folder lonely holds no GameCore.dll and no second path is passed, so the framework
        // module cannot be found.
        Assert.Contains("pass --framework-module", Assert.Throws<BuildException>(() => GameModules.For(module)).Message);

        new TestContent().Text("GameScripts.dll", "old copy", group: "code").WriteSource(m_Temp["src"]);
        // With the framework module named, For succeeds; the clash shows only when Build joins
        // these files with the source that already uses the key GameScripts.dll.
        var files = GameModules.For(module, File_("lonely/fw/GameCore.dll", "framework"));
        var e = Assert.Throws<BuildException>(() => ContentBuild.Build(m_Temp["src"], m_Temp["out"], TestKeys.Shared.PrivateKeyPath, new BuildOptions { ExtraFiles = files }));
        Assert.Contains("duplicate key \"GameScripts.dll\"", e.Message);
    }
}
