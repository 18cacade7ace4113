using System.Reflection;

namespace Engine.SceneGraph;

/// <summary>
/// Finds component types by name among all loaded code modules, including modules loaded at run time:
/// a full name ("Game.Player") matches exactly; a short name ("Player") matches when only one loaded type has it.
/// The engine's full names of earlier builds, when all its types were in the one namespace "Engine"
/// ("Engine.Label", now "Engine.Widgets.Label"), still name the engine's type: stored documents carry them.
/// </summary>
/// <remarks>
/// The component types are indexed module by module, each module once, as modules load; a look-up is then two
/// dictionary reads. A module is read only when it can hold components: it is the engine, or it references a module
/// that can. The platform's modules ("System.*", "Microsoft.*", "mscorlib", "netstandard") reference only each
/// other, so a module that references nothing else is passed over without reading its types.
/// </remarks>
public static class TypeResolver
{
    static readonly object s_Lock = new();

    [ProcessWide("type index: a loaded module stays loaded, so what it holds stays true")]
    static readonly HashSet<Assembly> s_Indexed = new();

    // Modules looked at, by simple name: true when their types were read (they may hold components).
    [ProcessWide("type index: a loaded module stays loaded, so what it holds stays true")]
    static readonly Dictionary<string, bool> s_MayHold = new(StringComparer.OrdinalIgnoreCase);

    // Later modules win for a full name, as the runtime lists modules in the order they loaded.
    [ProcessWide("type index: a loaded module stays loaded, so what it holds stays true")]
    static readonly Dictionary<string, Type> s_ByFullName = new(StringComparer.Ordinal);

    // The one type of a short name, or null once two loaded types share it.
    [ProcessWide("type index: a loaded module stays loaded, so what it holds stays true")]
    static readonly Dictionary<string, Type?> s_ByShortName = new(StringComparer.Ordinal);

    // Names of earlier builds ("Engine.Label") found among the engine's types.
    [ProcessWide("type index: a loaded module stays loaded, so what it holds stays true")]
    static readonly Dictionary<string, Type> s_EngineAliases = new(StringComparer.Ordinal);

    [ProcessWide("counts module loads of the process")]
    static int s_Loads;

    [ProcessWide("type index: a loaded module stays loaded, so what it holds stays true")]
    static int s_IndexedLoads = -1;

    static TypeResolver()
    {
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) => Interlocked.Increment(ref s_Loads);
    }

    /// <summary>The component type called <paramref name="name"/>, or null.</summary>
    public static Type? FindComponentType(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_Lock)
        {
            int loads = Volatile.Read(ref s_Loads);
            if (loads != s_IndexedLoads)
            {
                // A module that loads during the pass is counted again and read by the next look-up.
                s_IndexedLoads = loads;
                foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
                    if (!asm.IsDynamic && s_Indexed.Add(asm) && (s_MayHold[asm.GetName().Name ?? ""] = MayHoldComponents(asm))) Index(asm);
            }
            if (s_ByFullName.TryGetValue(name, out var exact)) return exact;
            if (s_ByShortName.TryGetValue(name, out var single) && single is not null) return single;
            if (s_EngineAliases.TryGetValue(name, out var alias)) return alias;
            alias = EngineAlias(name);
            if (alias is not null) s_EngineAliases[name] = alias;
            return alias;
        }
    }

    static void Index(Assembly asm)
    {
        Type?[] types;
        try { types = asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        foreach (var t in types)
        {
            if (t is null || !typeof(Component).IsAssignableFrom(t) || t.IsAbstract || t.IsGenericTypeDefinition) continue;
            if (t.FullName is { } full) s_ByFullName[full] = t;
            // A type whose full name is its short name (no namespace) is found by its full name first.
            s_ByShortName[t.Name] = s_ByShortName.TryGetValue(t.Name, out var other) && other != t ? null : t;
        }
    }

    // A type derives from a component only through modules that reference, step by step, the engine. A reference
    // to a module not looked at yet counts as one that may hold components, unless it is one of the platform's.
    static bool MayHoldComponents(Assembly asm)
    {
        if (asm == typeof(Component).Assembly) return true;
        foreach (var reference in asm.GetReferencedAssemblies())
        {
            var name = reference.Name ?? "";
            if (s_MayHold.TryGetValue(name, out var mayHold) ? mayHold : !IsPlatformName(name)) return true;
        }
        return false;
    }

    static bool IsPlatformName(string name)
        => name.StartsWith("System.", StringComparison.OrdinalIgnoreCase) || name.StartsWith("Microsoft.", StringComparison.OrdinalIgnoreCase)
        || name.Equals("System", StringComparison.OrdinalIgnoreCase) || name.Equals("mscorlib", StringComparison.OrdinalIgnoreCase)
        || name.Equals("netstandard", StringComparison.OrdinalIgnoreCase);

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
