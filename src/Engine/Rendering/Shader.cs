namespace Engine.Rendering;

/// <summary>A shader, known by name. The engine's built-in shaders are found with <see cref="Find"/>.</summary>
public sealed class Shader : NamedObject
{
    [ProcessWide("the built-in shaders, made once")]
    static readonly Dictionary<string, Shader> s_BuiltIn = new(StringComparer.Ordinal);

    /// <summary>Names of the shaders built into the engine.</summary>
    public static readonly IReadOnlyList<string> BuiltInNames =
        ["Standard", "Unlit/Color", "Unlit/Texture", "Unlit/Transparent", "Sprites/Default", "UI/Default"];

    static Shader()
    {
        foreach (var name in BuiltInNames) s_BuiltIn[name] = new Shader(name);
    }

    Shader(string name) => Name = name;

    /// <summary>The built-in shader of that name, or null.</summary>
    public static Shader? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_BuiltIn) return s_BuiltIn.TryGetValue(name, out var shader) ? shader : null;
    }
}
