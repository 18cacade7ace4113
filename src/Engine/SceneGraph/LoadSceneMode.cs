namespace Engine.SceneGraph;

/// <summary>Whether a loaded scene replaces the loaded ones (single) or is added to them (additive).</summary>
public enum LoadSceneMode
{
    Single = 0,
    Additive = 1,
}
