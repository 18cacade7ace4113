/*
 * Keeps the tree of scene objects and each object's placement in it. A transform with a parent
 * sits in that parent's child list, while one without is listed among its scene's roots; SetParent
 * moves it between these lists and passes the new scene down to the descendants. Position,
 * rotation and scale are stored only relative to the parent, and world values are worked out on
 * each read by walking up the parents, so moving a parent needs no update below it.
 */
using System.Numerics;

namespace Engine.SceneGraph;

/// <summary>Placement of a scene object: parent, ordered children, and local position, rotation and scale.</summary>
public class Transform : Component
{
    [SerializeField] Vector3 m_LocalPosition;
    [SerializeField] Quaternion m_LocalRotation = Quaternion.Identity;
    [SerializeField] Vector3 m_LocalScale = Vector3.One;
    /// <summary>
    /// Null for a root. The links stay out of the saved fields, so copying those fields carries
    /// placement but no place in the tree.
    /// </summary>
    [NonSerialized] internal Transform? m_Parent;
    [NonSerialized] internal readonly List<Transform> m_Children = new();

    public Transform? Parent
    {
        get => m_Parent;
        set => SetParent(value, true);
    }

    public int ChildCount => m_Children.Count;
    public Transform GetChild(int index) => m_Children[index];

    public Transform Root
    {
        get { var t = this; while (t.m_Parent is not null) t = t.m_Parent; return t; }
    }

    public Vector3 LocalPosition { get => m_LocalPosition; set => m_LocalPosition = value; }
    /// <summary>
    /// Normalized on the way in because the matrix and Euler conversions expect a unit quaternion.
    /// </summary>
    public Quaternion LocalRotation { get => m_LocalRotation; set => m_LocalRotation = Quaternion.Normalize(value); }
    public Vector3 LocalScale { get => m_LocalScale; set => m_LocalScale = value; }

    /// <summary>Local rotation as Euler angles in degrees (X, Y, Z; applied Z, X, Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => ToEuler(m_LocalRotation);
        set => m_LocalRotation = FromEuler(value);
    }

    /// <summary>
    /// Vectors multiply from the left here, so the factors apply in reading order: scale, then
    /// rotation, then translation.
    /// </summary>
    public Matrix4x4 LocalMatrix => Matrix4x4.CreateScale(m_LocalScale) * Matrix4x4.CreateFromQuaternion(m_LocalRotation) * Matrix4x4.CreateTranslation(m_LocalPosition);

    public Matrix4x4 LocalToWorldMatrix => m_Parent is null ? LocalMatrix : LocalMatrix * m_Parent.LocalToWorldMatrix;

    public Vector3 Position
    {
        get => m_Parent is null ? m_LocalPosition : Vector3.Transform(m_LocalPosition, m_Parent.LocalToWorldMatrix);
        set
        {
            if (m_Parent is null) { m_LocalPosition = value; return; }
            Matrix4x4.Invert(m_Parent.LocalToWorldMatrix, out var inv);
            m_LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get => m_Parent is null ? m_LocalRotation : Quaternion.Normalize(Quaternion.Concatenate(m_LocalRotation, m_Parent.Rotation));
        // Appends the inverse of the parent's rotation, which the getter cancels by appending the
        // parent's rotation again.
        set => m_LocalRotation = m_Parent is null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Concatenate(value, Quaternion.Inverse(m_Parent.Rotation)));
    }

    /// <summary>Approximate world scale (exact without rotated, non-uniformly scaled parents).</summary>
    public Vector3 LossyScale => m_Parent is null ? m_LocalScale : m_LocalScale * m_Parent.LossyScale;

    /// <summary>Reparents this transform; with <paramref name="worldPositionStays"/> the world placement is kept, otherwise the local one.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        var go = GameObject;
        // A destroyed object ignores the call, whereas a destroyed new parent is an error.
        if (go.IsDestroyed) return;
        if (parent is not null && parent.IsDestroyed) throw new ArgumentException("The new parent has been destroyed.", nameof(parent));
        if (parent == m_Parent) return;
        // Walks up from the new parent before any link changes; a cycle would make Root and the
        // world getters run forever.
        for (var p = parent; p is not null; p = p.m_Parent)
            if (p == this) throw new ArgumentException("A transform cannot become a child of itself or of its descendants.", nameof(parent));

        Vector3 pos = default, scale = default; Quaternion rot = default;
        // The world getters go through m_Parent, so they must be read before it is replaced.
        if (worldPositionStays) { pos = Position; rot = Rotation; scale = LossyScale; }
        bool before = go.ActiveInHierarchy;

        if (m_Parent is null) go.m_Scene?.RemoveRoot(go);
        else m_Parent.m_Children.Remove(this);

        m_Parent = parent;
        if (parent is null)
        {
            // An object that becomes a root stays in its scene, or joins the active one if it had
            // none; without either it belongs to no scene.
            var scene = go.m_Scene ?? SceneManager.ActiveSceneOrNull;
            go.m_Scene = null;
            scene?.AddRoot(go);
            SetSceneRecursive(scene);
        }
        else
        {
            parent.m_Children.Add(this);
            SetSceneRecursive(parent.GameObject.m_Scene);
        }

        if (worldPositionStays)
        {
            Position = pos; Rotation = rot;
            var ps = m_Parent?.LossyScale ?? Vector3.One;
            // The local scale is the old world scale divided by the new parent's, so 2 under a
            // parent of 4 becomes 0.5.
            m_LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        OnParentChanged();
        bool after = go.ActiveInHierarchy;
        // Reported last, and only when the move changed the effective active state, so the tree
        // and placement are already final.
        if (before != after) Lifecycle.HierarchyActivityChanged(go, after);
    }

    /// <summary>
    /// A zero parent scale keeps the value undivided, which avoids infinity and NaN.
    /// </summary>
    static float Div(float a, float b) => b == 0 ? a : a / b;

    internal void SetSceneRecursive(Scene? scene)
    {
        // A root keeps the scene it already has, which AddRoot sets; only transforms with a parent
        // take the one passed in.
        GameObject.m_Scene = m_Parent is null ? GameObject.m_Scene : scene;
        foreach (var c in m_Children) c.SetSceneRecursive(scene);
    }

    /// <summary>Called after the parent changed; rectangle transforms use it.</summary>
    protected virtual void OnParentChanged() { }

    public int GetSiblingIndex() => m_Parent?.m_Children.IndexOf(this) ?? GameObject.m_Scene?.RootIndexOf(GameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        var list = m_Parent?.m_Children;
        if (list is null) { GameObject.m_Scene?.SetRootIndex(GameObject, index); return; }
        list.Remove(this);
        // The count is taken after the removal, so with three children int.MaxValue clamps to 2,
        // the last place.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>The descendant at a path of child names separated by "/", e.g. "Buttons/m_BtnCancel", or null.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped: "a//b" equals "a/b", and an empty path returns this
            // transform.
            if (part.Length == 0) continue;
            Transform? next = null;
            // The first child with the name wins; later ones of the same name are not tried if the
            // rest of the path fails.
            foreach (var c in t.m_Children)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform parent)
    {
        for (var t = this; t is not null; t = t.m_Parent) if (t == parent) return true;
        return false;
    }

    /// <summary>This object and every descendant, depth first, parents before children.</summary>
    public IEnumerable<GameObject> SelfAndDescendants()
    {
        var stack = new Stack<Transform>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.GameObject;
            // Pushed last to first so that the first child is popped next. Children are read only
            // when the caller asks for the next object, so changes made to the object just
            // returned are seen.
            for (int i = t.m_Children.Count - 1; i >= 0; i--) stack.Push(t.m_Children[i]);
        }
    }

    internal void CollectSelfAndDescendants(List<GameObject> into)
    {
        into.Add(GameObject);
        foreach (var c in m_Children) c.CollectSelfAndDescendants(into);
    }

    internal virtual void CopyPlacementFrom(Transform other)
    {
        m_LocalPosition = other.m_LocalPosition;
        m_LocalRotation = other.m_LocalRotation;
        m_LocalScale = other.m_LocalScale;
    }

    static Vector3 ToEuler(Quaternion q)
    {
        // Z, X, Y order, degrees.
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        // Rounding can push the sine slightly past 1, where Asin gives NaN, so it is held at 90
        // degrees with its sign.
        float x = MathF.Abs(sinX) >= 1f ? MathF.CopySign(MathF.PI / 2, sinX) : MathF.Asin(sinX);
        float y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        // Negative angles move up one turn: -90 reads as 270.
        static float Deg(float r) { var d = r * 180f / MathF.PI; return d < 0 ? d + 360f : d; }
        return new Vector3(Deg(x), Deg(y), Deg(z));
    }

    static Quaternion FromEuler(Vector3 e)
    {
        const float k = MathF.PI / 180f;
        // The arguments go in as Y, X, Z, but the roll about Z is applied first, matching ToEuler.
        return Quaternion.CreateFromYawPitchRoll(e.Y * k, e.X * k, e.Z * k);
    }
}
