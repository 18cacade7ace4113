/*
 * Finds by reflection which of three hooks a behaviour type overrides. Of answers from a cache
 * that all threads share under one lock, so Overrides runs for a type only on its first request.
 */
using System.Collections;
using System.Reflection;

namespace Engine.SceneGraph;

/// <summary>Which hooks a behaviour type overrides, found once per type.</summary>
internal sealed class HookSet
{
    [ProcessWide("type look-up cache: a type's hooks never change")]
    static readonly Dictionary<Type, HookSet> s_Cache = new();
    static readonly object s_Lock = new();

    public bool Update, LateUpdate, OnGUI;

    public static HookSet Of(Type type)
    {
        lock (s_Lock)
        {
            if (s_Cache.TryGetValue(type, out var set)) return set;
            set = new HookSet
            {
                Update = Overrides(type, "Update"),
                LateUpdate = Overrides(type, "LateUpdate"),
                OnGUI = Overrides(type, "OnGUI"),
            };
            s_Cache[type] = set;
            return set;
        }
    }

    static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // An override's base definition lies in Behaviour. A method that only hides the hook with
        // new is its own base definition and does not count; an override inherited from a class in
        // between does.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
