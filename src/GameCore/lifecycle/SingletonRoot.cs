using Engine;

namespace VantuCommon;

/// <summary>The scene object "SingletonRoot", kept alive across scene loads, that holds on-demand singleton components.</summary>
internal static class SingletonRoot
{
    const string k_RootName = "SingletonRoot";

    /// <summary>Adds a <typeparamref name="T"/> to a new child of the root named after the type; its creation reaction runs here.</summary>
    public static T AddChildWith<T>() where T : Component
    {
        var root = GameObject.Find(k_RootName);
        if (root is null)
        {
            root = new GameObject(k_RootName);
            EngineObject.DontDestroyOnLoad(root);
        }
        var child = new GameObject(typeof(T).Name);
        child.Transform.SetParent(root.Transform);
        return (T)child.AddComponent(typeof(T));
    }
}
