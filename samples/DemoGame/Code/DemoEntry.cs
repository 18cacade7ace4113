using Engine;
using Game.Core.Assets;

namespace DemoGame;

/// <summary>
/// The hot-code carrier's component: the first code of the downloaded game that runs. It clears the launch
/// screen's art away and loads the game scene, whose launcher component then instantiates "GameManager".
/// </summary>
public class DemoEntry : Behaviour
{
    static readonly string[] s_LaunchArt = ["StartUIRoot/Background", "StartUIRoot/Title", "StartUIRoot/Subtitle", "StartUIRoot/LaunchScreen/ProSlider"];

    protected override void Start()
    {
        DL.Info("[Demo] hot code is running, entering the game");
        foreach (var path in s_LaunchArt) GameObject.Find(path)?.SetActive(false);
        AssetManager.LoadSceneAsync("GameScene", scene => DL.Info("[Demo] game scene {0} loaded", scene.Scene?.Name));
    }
}
