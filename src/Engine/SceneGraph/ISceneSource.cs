namespace Engine.SceneGraph;

/// <summary>What a scene is loaded from (a scene document): its name and a fresh set of its root objects.</summary>
public interface ISceneSource
{
    /// <summary>The scene's name.</summary>
    string Name { get; }

    /// <summary>Makes the scene's root objects, not yet in any scene and with no hook run.</summary>
    List<GameObject> Build();
}
