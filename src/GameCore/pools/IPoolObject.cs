namespace VantuCommon;

/// <summary>An object that wants to know when a pool hands it out or takes it back.</summary>
public interface IPoolObject
{
    /// <summary>The object has just been handed out.</summary>
    void GetFromPool();

    /// <summary>The object is being given back.</summary>
    void ReleaseToPool();

    /// <summary>For the game's own pools: the object was made by a pool.</summary>
    void CreateByPool();

    /// <summary>For the game's own pools: the pool is dropping the object.</summary>
    void DisposeByPool();
}
