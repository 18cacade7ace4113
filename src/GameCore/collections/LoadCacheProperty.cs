using Engine;

namespace VantuCommon;

/// <summary>
/// An engine object found by path or name on first use and kept while it is alive; resolved again once it
/// is destroyed. Main thread only, like the objects it resolves.
/// </summary>
public class LoadCacheProperty<T> where T : EngineObject
{
    public string ResourcePath;
    public ResolverType ResolveType;
    public Func<string, T?>? resolveFunc;
    public T? cachedValue;

    public LoadCacheProperty(string path, ResolverType type, Func<string, T?>? func = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        ResourcePath = path;
        ResolveType = type;
        resolveFunc = func;
    }

    /// <param name="reImportFirst">Kept for callers; it does not change the outcome.</param>
    public T? Get(bool reImportFirst = false)
    {
        if (cachedValue.IsAlive()) return cachedValue;
        cachedValue = Resolve();
        return cachedValue;
    }

    public static implicit operator T?(LoadCacheProperty<T> property) => property?.Get(false);

    T? Resolve()
    {
        switch (ResolveType)
        {
            case ResolverType.Resources:
                return Engine.Rendering.Resources.Load<T>(ResourcePath);
            case ResolverType.ShaderFind:
                return Shader.Find(ResourcePath) as T;
            case ResolverType.WrapShaderToMat:
                // No shader of that name: nothing to wrap, so none, like a failed lookup.
                var shader = Shader.Find(ResourcePath);
                if (shader is null) return null;
                return new Material(shader) { Name = "Wrap2Mat_" + shader.Name } as T;
            case ResolverType.Custom:
                if (resolveFunc is null)
                    throw new InvalidOperationException($"LoadCacheProperty '{ResourcePath}' resolves with Custom but has no resolveFunc.");
                return resolveFunc(ResourcePath);
            default:
                return null;
        }
    }
}
