using System.Runtime.CompilerServices;

namespace Engine.SceneGraph;

/// <summary>
/// Base of everything the engine owns: scene objects, components and loaded assets. Each has a unique
/// 32-bit instance id and can be destroyed; a destroyed object stays a valid reference but is no longer alive
/// (see <see cref="Liveness"/>).
/// </summary>
public abstract class EngineObject
{
    [ProcessWide("instance ids stay unique for the whole process")]
    static int s_NextInstanceId;

    [NonSerialized] readonly int m_InstanceId = Interlocked.Increment(ref s_NextInstanceId);
    [NonSerialized] bool m_Destroyed;

    /// <summary>Unique id of this object for the life of the process.</summary>
    public int InstanceId => m_InstanceId;

    // Names of objects of other kinds than scene objects, assets (NamedObject) and components, which keep or share
    // a name of their own: kept aside, so no component carries a name field it never uses.
    [ProcessWide("holds names by object, weakly: each leaves with its object")]
    static readonly ConditionalWeakTable<EngineObject, string> s_OtherNames = [];

    /// <summary>The object's name (a component shares its scene object's name).</summary>
    public virtual string Name
    {
        get => s_OtherNames.TryGetValue(this, out var name) ? name : string.Empty;
        set => s_OtherNames.AddOrUpdate(this, value ?? string.Empty);
    }

    /// <summary>True once the engine has destroyed the object.</summary>
    public bool IsDestroyed => m_Destroyed;

    internal void MarkDestroyed() => m_Destroyed = true;

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Copies <paramref name="original"/> (a scene object, a component's scene object, or any asset that supports copying).</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : EngineObject
        => ObjectCloner.Instantiate(original, parent, worldPositionStays);

    /// <summary>Copies <paramref name="original"/> at a world position and rotation, optionally under a parent.</summary>
    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : EngineObject
        => ObjectCloner.Instantiate(original, position, rotation, parent);

    /// <summary>Destroys the object at the end of the current frame, or <paramref name="delay"/> seconds of game time later.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        Player.Require().Destruction.Schedule(obj, delay);
    }

    /// <summary>Destroys the object now, running its destruction hooks before returning.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        Lifecycle.DestroyNow(obj);
    }

    /// <summary>Keeps the object's whole hierarchy alive across single scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var go = obj switch { GameObject g => g, Component c => c.GameObject, _ => null };
        if (go is null || go.IsDestroyed) return;
        SceneManager.MoveToKeepAlive(go.Transform.Root.GameObject);
    }

    /// <summary>The first active component of type T among the loaded scenes, or null.</summary>
    public static T? FindFirstObjectByType<T>() where T : Component
    {
        foreach (var go in SceneManager.AllGameObjects())
        {
            if (!go.ActiveInHierarchy) continue;
            foreach (var c in go.ComponentList)
                if (c is T t && c.IsActiveAndEnabled) return t;
        }
        return null;
    }

    /// <summary>Every active component of type T among the loaded scenes, in hierarchy order.</summary>
    public static List<T> FindObjectsByType<T>() where T : Component
    {
        var result = new List<T>();
        foreach (var go in SceneManager.AllGameObjects())
        {
            if (!go.ActiveInHierarchy) continue;
            foreach (var c in go.ComponentList)
                if (c is T t && c.IsActiveAndEnabled) result.Add(t);
        }
        return result;
    }
}
