namespace Engine;

/// <summary>Unloading of unused assets and the built-in resources folder.</summary>
public static class Resources
{
    /// <summary>Raised when unused assets are to be unloaded; caches that hold unreferenced assets listen.</summary>
    public static event Action? UnloadingUnusedAssets;

    /// <summary>Frees assets nothing refers to any more.</summary>
    public static void UnloadUnusedAssets()
    {
        UnloadingUnusedAssets?.Invoke();
        GC.Collect();
    }
}
