using Engine.SceneGraph;
using Game.Core.Assets;

namespace MyGame;

/// <summary>
/// The component of the "HotCodePrefab" template: the first code of the game that runs, once the launcher has
/// downloaded the content and loaded this module. It hides the launch screen's art and loads the first scene.
/// </summary>
public class GameEntry : Behaviour
{
    static readonly string[] s_LaunchArt = ["StartUIRoot/Background", "StartUIRoot/Title", "StartUIRoot/Subtitle", "StartUIRoot/LaunchScreen/ProSlider"];

    protected override void Start()
    {
        DL.Info("[MyGame] the game code runs");
        foreach (var path in s_LaunchArt) GameObject.Find(path)?.SetActive(false);
        AssetManager.LoadSceneAsync("MainScene",
            scene => DL.Info("[MyGame] scene {0} shown", scene.Scene?.Name),
            key => DL.Error("[MyGame] the scene {0} did not load: the engine's log above says why", key));
    }
}
