namespace Engine.SceneGraph;

/// <summary>A loaded scene: a name and its root scene objects, in order.</summary>
public sealed class Scene
{
    readonly List<GameObject> m_Roots = new();
    [ProcessWide("scene handles stay unique for the whole process")]
    static int s_NextHandle;

    internal Scene(string name, bool keepAlive = false)
    {
        Name = name;
        IsKeepAlive = keepAlive;
        Handle = Interlocked.Increment(ref s_NextHandle);
    }

    public string Name { get; }

    /// <summary>Unique number of this scene for the life of the process.</summary>
    public int Handle { get; }

    /// <summary>True while the scene is loaded.</summary>
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>True for the hidden scene that holds objects kept alive across loads.</summary>
    public bool IsKeepAlive { get; }

    public int RootCount => m_Roots.Count;

    public GameObject[] GetRootGameObjects() => m_Roots.ToArray();

    internal IReadOnlyList<GameObject> Roots => m_Roots;

    internal void AddRoot(GameObject go)
    {
        go.m_Scene = this;
        m_Roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => m_Roots.Remove(go);
    internal int RootIndexOf(GameObject go) => m_Roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        m_Roots.Remove(go);
        m_Roots.Insert(Math.Clamp(index, 0, m_Roots.Count), go);
    }

    public override string ToString() => Name;
}
