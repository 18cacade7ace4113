using System.Numerics;
using System.Reflection;
using Engine;

namespace Game.Core;

public static partial class Utility
{
    /// <summary>Helpers for scene objects, transforms and components. "Engine null" below: null or destroyed.</summary>
    public static class GameObjectRelate
    {
        /// <summary>A callback without arguments or result.</summary>
        public delegate void SmallTabHandler();

        /// <summary>Detaches and destroys at once every child of <paramref name="Obj"/>, last to first.</summary>
        public static void ClearChildren(Transform Obj)
        {
            ArgumentNullException.ThrowIfNull(Obj);
            for (int i = Obj.ChildCount - 1; i >= 0; i--)
            {
                var child = Obj.GetChild(i);
                child.SetParent(null);
                EngineObject.DestroyImmediate(child.GameObject);
            }
        }

        /// <summary>
        /// Reparents <paramref name="tran"/> (world placement kept) when its parent differs from <paramref name="parent"/>;
        /// an engine-null parent means the scene root. Then resets its local placement if asked.
        /// </summary>
        public static void SetParent(Transform? tran, Transform? parent, bool resetTransform)
        {
            if (tran.IsAbsent()) return;
            if (parent.IsAbsent()) parent = null;
            if (tran.Parent != parent) tran.SetParent(parent);
            if (resetTransform) ResetTransform(tran);
        }

        /// <summary>
        /// Zeroes the local position (for a rectangle transform: anchored position and both offsets), and sets
        /// local rotation to identity and local scale to one.
        /// </summary>
        public static void ResetTransform(Transform? tran)
        {
            if (tran.IsAbsent()) return;
            if (tran is RectTransform rect)
            {
                rect.AnchoredPosition = Vector2.Zero;
                rect.OffsetMin = Vector2.Zero;
                rect.OffsetMax = Vector2.Zero;
            }
            else tran.LocalPosition = Vector3.Zero;
            tran.LocalRotation = Quaternion.Identity;
            tran.LocalScale = Vector3.One;
        }

        /// <summary>Makes an empty scene object named <paramref name="name"/> and places it under <paramref name="parent"/>.</summary>
        public static GameObject InstantiateGameObject(GameObject? parent, string name)
            => Place(new GameObject(name), parent);

        /// <summary>Copies <paramref name="template"/> and places the copy under <paramref name="parent"/>.</summary>
        public static GameObject InstantiateGameObject(GameObject? parent, GameObject template)
            => Place(EngineObject.Instantiate(template), parent);

        static GameObject Place(GameObject go, GameObject? parent)
        {
            if (go.IsAbsent() || parent.IsAbsent()) return go;
            var t = go.Transform;
            t.SetParent(parent.Transform);
            t.LocalPosition = Vector3.Zero;
            t.LocalRotation = Quaternion.Identity;
            t.LocalScale = Vector3.One;
            if (t is RectTransform rect)
            {
                rect.AnchoredPosition = Vector2.Zero;
                rect.LocalRotation = Quaternion.Identity;
                rect.LocalScale = Vector3.One;
                if (rect.AnchorMin.X != rect.AnchorMax.X && rect.AnchorMin.Y != rect.AnchorMax.Y)
                {
                    rect.OffsetMin = Vector2.Zero;
                    rect.OffsetMax = Vector2.Zero;
                }
            }
            go.Layer = parent.Layer;
            return go;
        }

        /// <summary>The first transform named <paramref name="name"/>, depth first, <paramref name="target"/> itself first; or null.</summary>
        public static Transform? SearchChild(Transform target, string name)
        {
            ArgumentNullException.ThrowIfNull(target);
            if (target.GameObject.Name == name) return target;
            for (int i = 0; i < target.ChildCount; i++)
            {
                var found = SearchChild(target.GetChild(i), name);
                if (found is not null) return found;
            }
            return null;
        }

        /// <summary>The direct children of <paramref name="target"/>, in sibling order, whose names contain <paramref name="name"/>.</summary>
        public static List<Transform> SearchChildsPartName(Transform target, string name)
        {
            ArgumentNullException.ThrowIfNull(target);
            var result = new List<Transform>();
            for (int i = 0; i < target.ChildCount; i++)
            {
                var child = target.GetChild(i);
                if (child.GameObject.Name.Contains(name)) result.Add(child);
            }
            return result;
        }

        /// <summary>Whether the two are the same engine object (same instance id).</summary>
        public static bool CompareGameObject(GameObject A, GameObject B) => A.InstanceId == B.InstanceId;

        /// <summary>Shows or hides every element.</summary>
        public static void SetObjectArrayActive(GameObject[] gos, bool isActive)
        {
            foreach (var go in gos) go.SetActive(isActive);
        }

        /// <summary>Inverts <paramref name="go"/>'s own visibility.</summary>
        public static void SetObjectActiveToggle(GameObject go) => go.SetActive(!go.ActiveSelf);

        /// <summary>
        /// Hides every element, calls <paramref name="callback"/>, then shows <c>gos[id]</c> and returns it;
        /// with <paramref name="id"/> -1 all stay hidden and the result is null.
        /// </summary>
        public static GameObject? SetObjectArrayOneActive(GameObject[] gos, int id, SmallTabHandler? callback)
        {
            foreach (var go in gos)
                if (go.IsAlive()) go.SetActive(false);
            callback?.Invoke();
            if (id == -1) return null;
            var shown = gos[id];
            shown.SetActive(true);
            return shown;
        }

        /// <summary>Sorts the array in place by name.</summary>
        public static void SortGameObjectArray(ref GameObject[] gos)
        {
            Array.Sort(gos, static (a, b) => string.Compare(a.Name, b.Name, StringComparison.CurrentCulture));
        }

        /// <summary>Reorders the children of <paramref name="parent"/> by name (not stable for equal names).</summary>
        public static void SortHierarchyObjectChildByName(Transform parent)
        {
            ArgumentNullException.ThrowIfNull(parent);
            var children = new List<Transform>(parent.ChildCount);
            for (int i = parent.ChildCount - 1; i >= 0; i--)
            {
                var child = parent.GetChild(i);
                child.SetParent(null);
                children.Add(child);
            }
            children.Sort(static (a, b) => string.Compare(a.GameObject.Name, b.GameObject.Name, StringComparison.CurrentCulture));
            foreach (var child in children) child.SetParent(parent);
        }

        /// <summary>Adds a new <typeparamref name="T"/> to <paramref name="go"/> and copies <paramref name="toAdd"/>'s members into it.</summary>
        public static T? AddComponent<T>(GameObject go, T toAdd) where T : Component
        {
            ArgumentNullException.ThrowIfNull(go);
            var added = go.AddComponent(typeof(T));
            return GetCopyOf(added, toAdd);
        }

        /// <summary>
        /// Copies into <paramref name="comp"/> every writable property and then every field that the exact type
        /// declares (inherited ones are not copied) from <paramref name="other"/>; null when the exact types differ.
        /// A property that cannot be read or set is passed over.
        /// </summary>
        public static T? GetCopyOf<T>(Component comp, T other) where T : Component
        {
            ArgumentNullException.ThrowIfNull(comp);
            ArgumentNullException.ThrowIfNull(other);
            var type = comp.GetType();
            if (type != other.GetType()) return null;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var property in type.GetProperties(flags))
            {
                if (!property.CanWrite || !property.CanRead || property.GetIndexParameters().Length > 0) continue;
                try { property.SetValue(comp, property.GetValue(other)); }
                catch (Exception e) when (e is TargetInvocationException or ArgumentException or MethodAccessException or InvalidOperationException) { }
            }
            foreach (var field in type.GetFields(flags))
                field.SetValue(comp, field.GetValue(other));
            return comp as T;
        }

        /// <summary>Gives <paramref name="go"/> and every descendant, inactive ones included, the layer.</summary>
        public static void SetLayerRecursively(GameObject? go, int layerNumber)
        {
            if (go.IsAbsent()) return;
            foreach (var each in go.Transform.SelfAndDescendants()) each.Layer = layerNumber;
        }

        /// <summary>The <typeparamref name="T"/> on <paramref name="trans"/>'s scene object, added when there is none.</summary>
        public static T GetOrAddComponent<T>(Transform trans) where T : Component
        {
            ArgumentNullException.ThrowIfNull(trans);
            var existing = trans.GetComponent<T>();
            return existing.IsAlive() ? existing : ComponentExtensions.AddComponent<T>(trans);
        }
    }
}
