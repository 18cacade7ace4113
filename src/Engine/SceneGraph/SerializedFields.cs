using System.Reflection;

namespace Engine.SceneGraph;

/// <summary>
/// The saved state of a component type: its public instance fields and the non-public ones marked
/// <see cref="SerializeFieldAttribute"/>, base types first, without <see cref="NonSerializedAttribute"/> fields.
/// Instantiation copies these fields; documents read and write them.
/// </summary>
public static class SerializedFields
{
    [ProcessWide("type look-up cache: a type's fields never change")]
    static readonly Dictionary<Type, FieldInfo[]> s_Cache = new();
    static readonly object s_Lock = new();

    public static FieldInfo[] Of(Type type)
    {
        lock (s_Lock)
        {
            if (s_Cache.TryGetValue(type, out var fields)) return fields;
            var chain = new List<Type>();
            for (var t = type; t is not null && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType) chain.Add(t);
            chain.Reverse();
            var list = new List<FieldInfo>();
            foreach (var t in chain)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                    if (f.Name.Contains('<')) continue; // compiler-generated backing fields
                    if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute))) list.Add(f);
                }
            fields = list.ToArray();
            s_Cache[type] = fields;
            return fields;
        }
    }

    /// <summary>The saved field called <paramref name="name"/> of the type, or null.</summary>
    public static FieldInfo? Find(Type type, string name)
    {
        foreach (var f in Of(type)) if (f.Name == name) return f;
        return null;
    }
}
