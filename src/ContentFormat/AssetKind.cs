namespace ContentFormat;

/// <summary>What a content key holds.</summary>
public enum AssetKind
{
    /// <summary>Any file, read as text or raw bytes (the engine loads it as a text asset).</summary>
    Text = 0,

    /// <summary>A template document: loaded as a scene object that belongs to no scene, instantiated by copy.</summary>
    Template = 1,

    /// <summary>A scene document, loaded as a scene.</summary>
    Scene = 2,
}
