using Engine;

namespace VantuCommon;

/// <summary>A pool of scene-object clones.</summary>
public interface IGameObjectPool : IInitable
{
    /// <summary>An idle clone, or null.</summary>
    GameObject? GetFromPool();

    /// <summary>Takes a clone back.</summary>
    bool ReleaseToPool(GameObject go);
}
