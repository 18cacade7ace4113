/*
 * Guards a contract between build and boot: both sides must name the modules with identical keys.
 */
using ContentBuilder;

namespace BuildInApp.Tests.boot;

public class GameModulesKeysTests
{
    [Fact]
    public void The_builder_puts_the_modules_under_the_keys_the_hot_code_loader_loads()
    {
        // The list comparison covers order as well as content, so reordering one side alone fails
        // here.
        Assert.Equal(HotUpdateManager.AOTMetaAssenblyList, GameModules.MetadataModuleKeys);
        Assert.Equal(HotUpdateManager.HotCodeAssetKey, GameModules.GameModuleKey);
    }
}
