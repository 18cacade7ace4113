/*
 * Copies a tree in two passes joined by a map from each source object to its copy. CopyTree makes
 * the objects and fills the map; CopyFields then sets fields through Remap, which needs the map
 * complete because a field may refer to an object made later in the walk. Place links the finished
 * copy to a parent or the active scene, positions it and starts its hooks last.
 */
using System.Collections;
using System.Numerics;

namespace Engine.SceneGraph;

/// <summary>
/// Copies an object tree: every scene object, transform and component with its saved fields. References that
/// point into the copied tree are redirected to the copy; references outside it are kept. The whole copy is
/// built before any creation hook runs.
/// </summary>
internal static class ObjectCloner
{
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        var (copy, root) = Copy(original);
        // Hooks of an active copy run inside Place, so the object returned may already have been
        // destroyed by one of them.
        Place(root, parent, worldPositionStays, null, null);
        return copy;
    }

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : EngineObject
    {
        var (copy, root) = Copy(original);
        Place(root, parent, false, position, rotation);
        return copy;
    }

    static (T Copy, GameObject Root) Copy<T>(T original) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException("The object to instantiate has been destroyed.", nameof(original));
        // A component stands for its whole scene object with everything below it; the map look-up
        // at the end turns the given component into its counterpart.
        var sourceRoot = original switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw new ArgumentException($"Objects of type {original.GetType().Name} cannot be instantiated.", nameof(original)),
        };
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var root = CopyTree(sourceRoot, null, map);
        // Only the root is renamed, and the suffix piles up: copying "Crate(Clone)" gives
        // "Crate(Clone)(Clone)".
        root.Name = sourceRoot.Name + "(Clone)";
        foreach (var (from, to) in map)
            if (from is Component src && to is Component dst) CopyFields(src, dst, map);
        // A separate loop, so that each component is told only when the fields of all the copied
        // ones are set.
        foreach (var to in map.Values)
            if (to is Component c) c.OnFieldsRestored();
        return ((T)map[original], root);
    }

    static GameObject CopyTree(GameObject source, Transform? parent, Dictionary<EngineObject, EngineObject> map)
    {
        var go = GameObject.CreateDetached(source.Name, source.Transform is RectTransform, source.ActiveSelf);
        go.Layer = source.Layer;
        go.Tag = source.Tag;
        map[source] = go;
        map[source.Transform] = go.Transform;
        go.Transform.CopyPlacementFrom(source.Transform);
        if (parent is not null) { go.Transform.m_Parent = parent; parent.m_Children.Add(go.Transform); }
        foreach (var c in source.m_Components)
        {
            // The transform was made with the scene object. A destroyed component gets no map
            // entry, so references to it keep pointing at the source's.
            if (c is Transform || c.IsDestroyed) continue;
            var copy = BehaviourRuns.Create(c.GetType());
            go.Attach(copy);
            map[c] = copy;
        }
        foreach (var child in source.Transform.m_Children) CopyTree(child.GameObject, go.Transform, map);
        return go;
    }

    static void CopyFields(Component src, Component dst, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in SerializedFields.Of(src.GetType()))
            f.SetValue(dst, Remap(f.GetValue(src), map));
    }

    /// <summary>
    /// Arrays and lists are rebuilt element by element, so source and copy do not share them:
    /// [child, outsider] becomes [copied child, outsider].
    /// </summary>
    static object? Remap(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null: return null;
            case EngineObject eo: return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string: return value;
            case Array array:
                {
                    var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                    for (int i = 0; i < array.Length; i++) copy.SetValue(Remap(array.GetValue(i), map), i);
                    return copy;
                }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (var item in list) copy.Add(Remap(item, map));
                    return copy;
                }
            // Other class instances, including collections that are not exactly List<T>, are
            // shared with the source.
            default: return value;
        }
    }

    static void Place(GameObject root, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation)
    {
        if (parent is not null && parent.IsDestroyed) parent = null;
        if (parent is null)
        {
            var scene = SceneManager.ActiveSceneOrNull ?? throw new InvalidOperationException("No scene is loaded to instantiate into.");
            scene.AddRoot(root);
        }
        else
        {
            root.Transform.m_Parent = parent;
            parent.m_Children.Add(root.Transform);
            if (worldPositionStays)
            {
                // The copy keeps the original's local values as its world values.
                var local = root.Transform;
                // Both local values are read before either world value is written, so neither
                // write can alter what is read.
                var pos = local.LocalPosition; var rot = local.LocalRotation;
                local.Position = pos; local.Rotation = rot;
            }
        }
        // Under a parent that belongs to no scene the copy has none either, and ActivateNew then
        // runs no hooks.
        root.Transform.SetSceneRecursive(parent?.GameObject.Scene ?? root.m_Scene);
        // World values are set once the parent is linked, and before ActivateNew, so creation
        // hooks already see the final placement.
        if (position is { } p) root.Transform.Position = p;
        if (rotation is { } r) root.Transform.Rotation = r;
        Lifecycle.ActivateNew(root);
    }
}
