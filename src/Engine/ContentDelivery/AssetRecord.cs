namespace Engine.ContentDelivery;

/// <summary>A loaded asset and the handles that hold it (main thread only).</summary>
internal sealed class AssetRecord(string key, EngineObject asset)
{
    public string Key { get; } = key;
    public EngineObject Asset { get; } = asset;
    public readonly List<ContentHandle> Holders = new();
}
