using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Engine.Documents;

/// <summary>
/// Writes the reference of what scene and template documents may set on the engine's components: every component
/// type with its saved fields, the property name a document may use instead, the type and the default. Made from the
/// types themselves, so docs/components.md is regenerated rather than edited
/// (<c>dotnet run --project tools/ComponentReference</c>).
/// </summary>
public static class ComponentReference
{
    /// <summary>The reference as Markdown.</summary>
    public static string Generate()
    {
        var text = new StringBuilder();
        text.Append("""
            # Engine components: saved fields

            Generated from the engine's types by `dotnet run --project tools/ComponentReference`; do not edit by hand
            (a test fails when this file and the types disagree).

            A component in a scene or template document is `{ "type": "Label", "enabled": true, "fields": { ... } }`.
            `type` is the short or full name; `enabled` applies to behaviours. Each key of `fields` is a saved field's
            name, or the property name given beside it, which documents may use instead; documents are written
            with the saved names. A field left out keeps the default below. Values: numbers and strings as JSON,
            vectors as arrays (`[x, y]`), colours as `"#RRGGBB"`, `"#RRGGBBAA"` or `[r, g, b, a]` (0 to 1), enumerations
            by name, references to objects or components of the same document as `{"$ref": id}`.

            The placement of an object is not a component field: `"transform": { "position": [x, y, z], "rotation":
            [x, y, z], "scale": [x, y, z] }`, and for a UI rectangle `"rect": { "anchorMin": [x, y], "anchorMax": [x, y],
            "pivot": [x, y], "sizeDelta": [w, h], "anchoredPosition": [x, y] }` (also `offsetMin`, `offsetMax`).
            Rectangles are in screen pixels with y growing downward: anchor (0, 0) is the parent's top-left corner.

            Game components (in the game's own module) save their public fields and their `[SerializeField]` fields by name.

            """);
        foreach (var type in Types())
        {
            text.Append('\n').Append("## ").Append(type.Name).Append("\n\n");
            text.Append('`').Append(type.FullName).Append('`');
            if (type.BaseType is { } b && b != typeof(Component) && b != typeof(Behaviour)) text.Append(", a ").Append(b.Name);
            text.Append("\n\n");
            var fields = SerializedFields.Of(type).Where(f => f.DeclaringType != typeof(Behaviour)).ToList();
            if (fields.Count == 0) { text.Append("No saved fields.\n"); continue; }
            var instance = Activator.CreateInstance(type, nonPublic: true);
            text.Append("| saved field | or | type | default |\n|---|---|---|---|\n");
            foreach (var f in fields)
            {
                var alias = SavedFieldNames.PropertyName(type, f);
                text.Append("| `").Append(f.Name).Append("` | ").Append(alias is null ? "" : "`" + alias + "`")
                    .Append(" | ").Append(TypeText(f.FieldType)).Append(" | ").Append(DefaultText(f.GetValue(instance))).Append(" |\n");
            }
        }
        return text.ToString();
    }

    /// <summary>The engine's component types that documents can name, by name.</summary>
    static IEnumerable<Type> Types() => typeof(Component).Assembly.GetExportedTypes()
        .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition && !typeof(Transform).IsAssignableFrom(t)
            && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null)
        .OrderBy(t => t.Name, StringComparer.Ordinal);

    static string TypeText(Type type)
    {
        if (type == typeof(int)) return "int";
        if (type == typeof(long)) return "long";
        if (type == typeof(float)) return "float";
        if (type == typeof(double)) return "double";
        if (type == typeof(bool)) return "bool";
        if (type == typeof(string)) return "string";
        if (type.IsEnum) return type.Name + ": " + string.Join(", ", Enum.GetNames(type).Select(n => "`" + n + "`"));
        if (type.IsArray) return "array of " + TypeText(type.GetElementType()!);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return "list of " + TypeText(type.GetGenericArguments()[0]);
        if (Nullable.GetUnderlyingType(type) is { } inner) return TypeText(inner) + " or null";
        if (typeof(EngineObject).IsAssignableFrom(type)) return "reference to a " + type.Name;
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion)) return type.Name;
        return type.Name;
    }

    static string DefaultText(object? value)
    {
        var node = SceneDocument.WriteValue(value, new Dictionary<EngineObject, string>(ReferenceEqualityComparer.Instance));
        var json = node is null ? "null" : node.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        return "`" + json.Replace("|", "\\|", StringComparison.Ordinal) + "`";
    }
}
