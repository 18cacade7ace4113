using Engine;
using Game.Core.Assets;

/// <summary>Sits in the game scene and instantiates "GameManager" before its first frame.</summary>
public class GameSceneEnter : Behaviour
{
    protected override void Start()
    {
        EngineLog.Info("android time cost test 24 GameSceneEnter");
        AssetManager.InstantiateAsync("GameManager", (key, go) => { }, null, null, false, true);
    }
}
