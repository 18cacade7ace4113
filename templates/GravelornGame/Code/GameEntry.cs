using Engine;
using Game.Core.Assets;

namespace MyGame;

/// <summary>
/// The component of the "HotCodePrefab" template: the first code of the game that runs, once the launcher has
/// downloaded the content and loaded this module. It hides the launch screen's art, loads the first scene, and once
/// a frame of that scene has run, tells the launcher this content is good.
/// </summary>
public class GameEntry : Behaviour
{
    static readonly string[] s_LaunchArt = ["StartUIRoot/Background", "StartUIRoot/Title", "StartUIRoot/Subtitle", "StartUIRoot/LaunchScreen/ProSlider"];
    int m_ShownAt = -1;
    bool m_Confirmed;

    protected override void Start()
    {
        DL.Info("[MyGame] the game code runs");
        foreach (var path in s_LaunchArt) GameObject.Find(path)?.SetActive(false);
        AssetManager.LoadSceneAsync("MainScene",
            scene =>
            {
                m_ShownAt = Time.FrameCount;
                DL.Info("[MyGame] scene {0} shown", scene.Scene?.Name);
            },
            key => DL.Error("[MyGame] the scene {0} did not load: the engine's log above says why", key));
    }

    protected override void Update()
    {
        // The first frame after the scene came up has run: the game plays, so the launcher keeps this content as the
        // one to go back to. Until then (or a quiet time without errors) an update is on trial, and a start that
        // fails goes back to the content before it.
        if (m_Confirmed || m_ShownAt < 0 || Time.FrameCount <= m_ShownAt) return;
        m_Confirmed = true;
        if (Content.MarkBootGood()) DL.Info("[MyGame] boot confirmed: this content is kept");
    }
}
