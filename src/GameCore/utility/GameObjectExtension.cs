using Engine;

/// <summary>Component operations on scene objects.</summary>
public static class GameObjectExtension
{
    /// <summary>
    /// Adds a new <typeparamref name="T"/> while <paramref name="obj"/> is inactive, so <paramref name="onInit"/> runs
    /// before the component's creation hooks; then restores the object's own active state.
    /// </summary>
    public static T AddComponentWithInit<T>(this GameObject obj, Action<T>? onInit) where T : Component
    {
        ArgumentNullException.ThrowIfNull(obj);
        bool wasActive = obj.ActiveSelf;
        obj.SetActive(false);
        var added = (T)obj.AddComponent(typeof(T));
        onInit?.Invoke(added);
        obj.SetActive(wasActive);
        return added;
    }

    /// <summary>The object's live <typeparamref name="T"/>, or a new one.</summary>
    public static T GetOrAddComponent<T>(this GameObject obj) where T : Component
    {
        ArgumentNullException.ThrowIfNull(obj);
        var existing = obj.GetComponent<T>();
        return existing.IsAlive() ? existing : (T)obj.AddComponent(typeof(T));
    }

    /// <summary>Whether the object has a live <typeparamref name="T"/>.</summary>
    public static bool HasComponent<T>(this GameObject obj) where T : Component
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetComponent<T>().IsAlive();
    }
}
