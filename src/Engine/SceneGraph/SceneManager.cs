namespace Engine.SceneGraph;

/// <summary>The loaded scenes, the active one (where new objects go) and the hidden scene of objects kept alive.</summary>
public static class SceneManager
{
    [RunState]
    static readonly List<Scene> s_Scenes = new();
    [RunState]
    static Scene? s_Active;
    [RunState]
    static Scene? s_KeepAlive;

    /// <summary>The scene that new scene objects are added to.</summary>
    public static Scene ActiveScene => s_Active ?? throw new InvalidOperationException("No scene is loaded.");

    internal static Scene? ActiveSceneOrNull => Player.Current is null ? null : s_Active;

    /// <summary>The loaded scenes in load order (without the keep-alive scene).</summary>
    public static IReadOnlyList<Scene> LoadedScenes => s_Scenes;

    /// <summary>Raised after a scene has been loaded and its objects woke up.</summary>
    [field: RunState]
    public static event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Raised after a scene has been unloaded.</summary>
    [field: RunState]
    public static event Action<Scene>? SceneUnloaded;

    internal static void Reset()
    {
        s_Scenes.Clear();
        s_Active = null;
        s_KeepAlive = null;
        SceneLoaded = null;
        SceneUnloaded = null;
    }

    /// <summary>Creates an empty scene and adds it to the loaded ones; the first scene becomes the active one.</summary>
    public static Scene CreateScene(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var scene = new Scene(name);
        s_Scenes.Add(scene);
        s_Active ??= scene;
        return scene;
    }

    public static void SetActiveScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.IsLoaded || scene.IsKeepAlive) throw new ArgumentException("Only a loaded scene can be active.", nameof(scene));
        s_Active = scene;
    }

    /// <summary>
    /// Loads a scene from its document. Single mode first unloads every loaded scene (objects kept alive stay);
    /// the new scene becomes the active one in single mode. The new objects' creation hooks run before this returns.
    /// </summary>
    public static Scene LoadScene(ISceneSource document, LoadSceneMode mode = LoadSceneMode.Single)
    {
        ArgumentNullException.ThrowIfNull(document);
        Player.Require();
        var roots = document.Build();
        if (mode == LoadSceneMode.Single)
            foreach (var old in s_Scenes.ToArray()) UnloadScene(old);
        var scene = new Scene(document.Name);
        s_Scenes.Add(scene);
        if (mode == LoadSceneMode.Single || s_Active is null) s_Active = scene;
        foreach (var root in roots) scene.AddRoot(root);
        foreach (var root in roots) { root.Transform.SetSceneRecursive(scene); }
        foreach (var root in roots) if (!root.IsDestroyed) Lifecycle.ActivateNew(root);
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    /// <summary>Unloads a scene, destroying its objects now.</summary>
    public static void UnloadScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.IsLoaded || scene.IsKeepAlive) return;
        foreach (var root in scene.GetRootGameObjects()) Lifecycle.DestroyNow(root);
        scene.IsLoaded = false;
        s_Scenes.Remove(scene);
        if (s_Active == scene) s_Active = s_Scenes.Count > 0 ? s_Scenes[0] : null;
        SceneUnloaded?.Invoke(scene);
    }

    public static Scene? GetSceneByName(string name)
    {
        foreach (var s in s_Scenes) if (s.Name == name) return s;
        return null;
    }

    internal static void MoveToKeepAlive(GameObject root)
    {
        if (root.m_Scene is null || root.m_Scene.IsKeepAlive) return;
        s_KeepAlive ??= new Scene("DontDestroyOnLoad", keepAlive: true);
        root.m_Scene.RemoveRoot(root);
        s_KeepAlive.AddRoot(root);
        root.Transform.SetSceneRecursive(s_KeepAlive);
    }

    /// <summary>Every scene object of the loaded scenes and the keep-alive scene, roots in order, parents before children.</summary>
    internal static IEnumerable<GameObject> AllGameObjects()
    {
        if (Player.Current is null) yield break;
        foreach (var scene in s_Scenes.ToArray())
            foreach (var root in scene.GetRootGameObjects())
                foreach (var go in root.Transform.SelfAndDescendants()) yield return go;
        if (s_KeepAlive is not null)
            foreach (var root in s_KeepAlive.GetRootGameObjects())
                foreach (var go in root.Transform.SelfAndDescendants()) yield return go;
    }

    /// <summary>The scene that holds the objects kept alive, or null while there are none.</summary>
    public static Scene? KeepAliveScene => s_KeepAlive;
}
