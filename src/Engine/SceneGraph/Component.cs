namespace Engine.SceneGraph;

/// <summary>A part attached to a scene object. Components without hooks (transforms, widgets' data) derive this directly.</summary>
public abstract class Component : EngineObject
{
    [NonSerialized] internal GameObject? m_GameObject;

    /// <summary>The scene object this component is attached to.</summary>
    public GameObject GameObject => m_GameObject ?? throw new InvalidOperationException("The component is not attached to a scene object.");

    /// <summary>The transform of the scene object.</summary>
    public Transform Transform => GameObject.Transform;

    public override string Name { get => m_GameObject?.Name ?? string.Empty; set { if (m_GameObject is not null) m_GameObject.Name = value; } }

    /// <summary>True when the scene object is active in the hierarchy and, for behaviours, the behaviour is enabled.</summary>
    public virtual bool IsActiveAndEnabled => m_GameObject is { ActiveInHierarchy: true } && !IsDestroyed;

    public T? GetComponent<T>() where T : class => m_GameObject?.GetComponent<T>();
    public bool TryGetComponent<T>(out T? component) where T : class { component = GetComponent<T>(); return component is not null; }
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => m_GameObject?.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => m_GameObject?.GetComponentsInChildren<T>(includeInactive) ?? [];
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    /// <summary>Called once the component's fields have been copied from another (instantiation) or read from a document.</summary>
    protected internal virtual void OnFieldsRestored() { }
}
