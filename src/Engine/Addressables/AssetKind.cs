namespace Engine.Addressables;

/// <summary>What a content key holds.</summary>
public enum AssetKind
{
    /// <summary>Any file, read as text or raw bytes (<see cref="TextAsset"/>).</summary>
    Text = 0,

    /// <summary>A template document: loaded as a <see cref="GameObject"/> that belongs to no scene, instantiated by copy.</summary>
    Template = 1,

    /// <summary>A scene document, loaded with <see cref="Content.LoadSceneAsync"/>.</summary>
    Scene = 2,
}
