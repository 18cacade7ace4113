using Engine;

/// <summary>Component operations on any component's scene object.</summary>
public static class ComponentExtensions
{
    /// <summary>Adds a new <typeparamref name="T"/> to the component's scene object.</summary>
    public static T AddComponent<T>(this Component component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        return (T)component.GameObject.AddComponent(typeof(T));
    }

    /// <summary>The scene object's <typeparamref name="T"/>, or a new one.</summary>
    public static T GetOrAddComponent<T>(this Component component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        var existing = component.GameObject.GetComponent<T>();
        return existing.IsAlive() ? existing : AddComponent<T>(component);
    }

    /// <summary>Whether the scene object has a live <typeparamref name="T"/>.</summary>
    public static bool HasComponent<T>(this Component component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.GameObject.GetComponent<T>().IsAlive();
    }
}
