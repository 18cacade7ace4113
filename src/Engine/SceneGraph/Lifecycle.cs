namespace Engine.SceneGraph;

/// <summary>The rules for running component hooks as objects appear, change activity and are destroyed.</summary>
internal static class Lifecycle
{
    /// <summary>A behaviour's object became active (or it was added to an active object): creation hook once, then enable.</summary>
    public static void Awaken(Behaviour b)
    {
        if (!b.m_Awoken)
        {
            b.m_Awoken = true;
            b.CallAwake();
            if (b.IsDestroyed || b.m_GameObject is not { ActiveInHierarchy: true }) return;
        }
        if (b.Enabled) Enable(b);
    }

    public static void Enable(Behaviour b)
    {
        if (b.m_EnabledCalled) return;
        b.m_EnabledCalled = true;
        var player = Player.Current;
        player?.Register(b);
        b.CallOnEnable();
    }

    public static void Disable(Behaviour b)
    {
        if (!b.m_EnabledCalled) return;
        b.m_EnabledCalled = false;
        Player.Current?.Unregister(b);
        b.CallOnDisable();
    }

    /// <summary>The subtree under <paramref name="root"/> changed activity in the hierarchy.</summary>
    public static void HierarchyActivityChanged(GameObject root, bool active)
    {
        var objects = new List<GameObject>();
        root.Transform.CollectSelfAndDescendants(objects);
        foreach (var go in objects)
        {
            if (go.IsDestroyed) continue;
            // Children that are themselves inactive are not affected.
            if (go.ActiveInHierarchy != active) continue;
            foreach (var c in go.m_Components.ToArray())
            {
                if (c is not Behaviour b || b.IsDestroyed || b.m_GameObject != go) continue;
                if (active)
                {
                    if (!go.ActiveInHierarchy) break;
                    Awaken(b);
                }
                else
                {
                    Disable(b);
                    b.StopAllCoroutines();
                }
            }
        }
    }

    /// <summary>Runs a freshly built, detached tree's hooks once it has been placed in a scene.</summary>
    public static void ActivateNew(GameObject root)
    {
        if (root.ActiveInHierarchy) HierarchyActivityChanged(root, true);
    }

    public static void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go: DestroyGameObject(go); break;
            case Transform t: DestroyGameObject(t.GameObject); break;
            case Component c: DestroyComponent(c); break;
            default: obj.MarkDestroyed(); break;
        }
    }

    static void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            Disable(b);
            b.StopAllCoroutines();
            Player.Current?.DelayedCalls.Cancel(b, null);
            if (b.m_Awoken) b.CallOnDestroy();
        }
        c.MarkDestroyed();
        c.m_GameObject?.m_Components.Remove(c);
    }

    static void DestroyGameObject(GameObject root)
    {
        if (root.IsDestroyed) return;
        var objects = new List<GameObject>();
        root.Transform.CollectSelfAndDescendants(objects);
        // Disable first (parents before children), then destroy; so no destruction hook sees a half-enabled tree.
        foreach (var go in objects)
            foreach (var c in go.m_Components)
                if (c is Behaviour b) { Disable(b); b.StopAllCoroutines(); Player.Current?.DelayedCalls.Cancel(b, null); }
        foreach (var go in objects)
            foreach (var c in go.m_Components.ToArray())
                if (c is Behaviour b && b.m_Awoken && !b.IsDestroyed) { b.CallOnDestroy(); }
        var parent = root.Transform.m_Parent;
        if (parent is not null) parent.m_Children.Remove(root.Transform);
        else root.m_Scene?.RemoveRoot(root);
        root.Transform.m_Parent = null;
        foreach (var go in objects)
        {
            foreach (var c in go.m_Components) c.MarkDestroyed();
            go.MarkDestroyed();
            go.m_Scene = null;
        }
    }
}
