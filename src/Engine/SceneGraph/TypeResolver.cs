using System.Reflection;

namespace Engine.SceneGraph;

/// <summary>
/// Finds component types by name among all loaded code modules, including modules loaded at run time:
/// a full name ("Game.Player") matches exactly; a short name ("Player") matches when only one loaded type has it.
/// The engine's full names of earlier builds, when all its types were in the one namespace "Engine"
/// ("Engine.Label", now "Engine.Widgets.Label"), still name the engine's type: stored documents carry them.
/// </summary>
public static class TypeResolver
{
    [ProcessWide("type look-up cache: a loaded type stays loaded")]
    static readonly Dictionary<string, Type> s_Cache = new(StringComparer.Ordinal);
    static readonly object s_Lock = new();

    static TypeResolver()
    {
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) => { lock (s_Lock) s_Cache.Clear(); };
    }

    /// <summary>The component type called <paramref name="name"/>, or null.</summary>
    public static Type? FindComponentType(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_Lock)
        {
            if (s_Cache.TryGetValue(name, out var cached)) return cached;
        }
        Type? exact = null, shortMatch = null;
        bool ambiguous = false;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types)
            {
                if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract || t.IsGenericTypeDefinition) continue;
                if (t.FullName == name) exact = t;
                else if (t.Name == name) { if (shortMatch is not null && shortMatch != t) ambiguous = true; shortMatch = t; }
            }
        }
        var found = exact ?? (ambiguous ? null : shortMatch) ?? EngineAlias(name);
        if (found is not null) lock (s_Lock) s_Cache[name] = found;
        return found;
    }

    // "Engine.Label" of a document written before the engine's namespaces followed its folders.
    static Type? EngineAlias(string name)
    {
        const string prefix = "Engine.";
        if (!name.StartsWith(prefix, StringComparison.Ordinal) || name.IndexOf('.', prefix.Length) >= 0) return null;
        var simple = name[prefix.Length..];
        return typeof(Component).Assembly.GetTypes().FirstOrDefault(t => t.Name == simple && typeof(Component).IsAssignableFrom(t)
            && !t.IsAbstract && !t.IsGenericTypeDefinition && t.Namespace?.StartsWith("Engine", StringComparison.Ordinal) == true);
    }
}
