namespace Engine.SceneGraph;

/// <summary>
/// A scene object: a name, an own active state, a layer, a transform and a list of components. A scene object
/// made while a player runs is a root of the active scene; one made by the content system as a template
/// belongs to no scene and never runs hooks.
/// </summary>
public sealed class GameObject : NamedObject
{
    [NonSerialized] internal readonly List<Component> m_Components = new(4);
    [NonSerialized] internal bool m_ActiveSelf = true;
    [NonSerialized] internal Scene? m_Scene;
    [NonSerialized] internal Transform m_Transform;

    /// <summary>Makes a new active scene object with a plain transform at the root of the active scene.</summary>
    public GameObject(string name = "New Game Object") : this(name, false, SceneManager.ActiveSceneOrNull) { }

    /// <summary>Makes a new scene object, with a rectangle transform when <paramref name="rectTransform"/> is true.</summary>
    public GameObject(string name, bool rectTransform) : this(name, rectTransform, SceneManager.ActiveSceneOrNull) { }

    internal GameObject(string name, bool rectTransform, Scene? scene, bool active = true)
    {
        Name = name;
        m_ActiveSelf = active;
        m_Transform = rectTransform ? new RectTransform() : new Transform();
        m_Transform.m_GameObject = this;
        m_Components.Add(m_Transform);
        scene?.AddRoot(this);
    }

    /// <summary>Makes a scene object that belongs to no scene: a template or a copy under construction.</summary>
    internal static GameObject CreateDetached(string name, bool rectTransform, bool active) => new(name, rectTransform, null, active);

    public Transform Transform => m_Transform;

    /// <summary>The scene the object lives in, or null for a template.</summary>
    public Scene? Scene => m_Scene;

    /// <summary>The layer number, 0 to 31.</summary>
    public int Layer { get; set; }

    /// <summary>A free tag text.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>The object's own active state.</summary>
    public bool ActiveSelf => m_ActiveSelf;

    /// <summary>Active itself, all its parents active, and living in a scene.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = m_Transform; t is not null; t = t.m_Parent)
                if (!t.m_GameObject!.m_ActiveSelf) return false;
            return m_Transform.Root.GameObject.m_Scene is not null && !IsDestroyed;
        }
    }

    /// <summary>Shows or hides the object; hooks of the affected components run before this returns.</summary>
    public void SetActive(bool value)
    {
        if (IsDestroyed || m_ActiveSelf == value) return;
        bool before = ActiveInHierarchy;
        m_ActiveSelf = value;
        bool after = ActiveInHierarchy;
        if (before != after) Lifecycle.HierarchyActivityChanged(this, after);
    }

    internal IReadOnlyList<Component> ComponentList => m_Components;

    /// <summary>Adds a new component of type T; when the object is active its creation and enable hooks run before this returns.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a new component of the given type.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to the destroyed object '{Name}'.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (type == typeof(RectTransform) && m_Transform is not RectTransform) { ReplaceTransform(new RectTransform()); return m_Transform; }
            if (type.IsInstanceOfType(m_Transform)) return m_Transform;
            throw new ArgumentException("A scene object has exactly one transform.", nameof(type));
        }
        var c = BehaviourRuns.Create(type);
        Attach(c);
        if (c is Behaviour b && ActiveInHierarchy) Lifecycle.Awaken(b);
        return c;
    }

    internal void Attach(Component c)
    {
        c.m_GameObject = this;
        m_Components.Add(c);
    }

    internal void ReplaceTransform(Transform next)
    {
        var old = m_Transform;
        next.m_GameObject = this;
        next.CopyPlacementFrom(old);
        next.m_Parent = old.m_Parent;
        if (old.m_Parent is not null) old.m_Parent.m_Children[old.m_Parent.m_Children.IndexOf(old)] = next;
        foreach (var child in old.m_Children) { child.m_Parent = next; next.m_Children.Add(child); }
        old.m_Children.Clear();
        m_Components[0] = next;
        m_Transform = next;
        old.m_GameObject = null;
        old.MarkDestroyed();
    }

    /// <summary>The first component that is a T, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in m_Components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>The first component of the given type, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in m_Components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class { component = GetComponent<T>(); return component is not null; }

    /// <summary>Every component that is a T.</summary>
    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in m_Components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>The first T on this object or a descendant (depth first), skipping inactive ones unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in m_Transform.SelfAndDescendants())
        {
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Every T on this object and its descendants (depth first).</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var go in m_Transform.SelfAndDescendants())
        {
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            foreach (var c in go.m_Components) if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list.ToArray();
    }

    /// <summary>The first scene object with this name among all loaded scenes (active or not), or null.</summary>
    public static GameObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Contains('/'))
        {
            var slash = name.IndexOf('/');
            var root = Find(name[..slash]);
            return root?.Transform.Find(name[(slash + 1)..])?.GameObject;
        }
        foreach (var go in SceneManager.AllGameObjects())
            if (go.Name == name) return go;
        return null;
    }
}
