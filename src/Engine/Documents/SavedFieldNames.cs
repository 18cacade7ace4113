using System.Reflection;

namespace Engine.Documents;

/// <summary>
/// The names a document may give a component's saved field: the field's own name (<c>m_Text</c>), or the name of the
/// public property that stands for it (<c>Text</c>) where exactly one saved field of the property's type goes by
/// that name once its <c>m_</c> or <c>_</c> prefix is dropped. Documents are always written with the fields' own names.
/// </summary>
public static class SavedFieldNames
{
    /// <summary>The saved field that <paramref name="name"/> names in a document of <paramref name="type"/>, or null.</summary>
    public static FieldInfo? Resolve(Type type, string name) => SerializedFields.Find(type, name) ?? BehindProperty(type, name);

    /// <summary>The public property that may name <paramref name="field"/> in documents, or null.</summary>
    public static string? PropertyName(Type type, FieldInfo field)
    {
        var property = PublicProperty(type, Plain(field.Name), StringComparison.OrdinalIgnoreCase);
        return property is not null && property.Name != field.Name && BehindProperty(type, property.Name) == field ? property.Name : null;
    }

    static FieldInfo? BehindProperty(Type type, string name)
    {
        var property = PublicProperty(type, name, StringComparison.Ordinal);
        if (property is null) return null;
        FieldInfo? match = null;
        foreach (var f in SerializedFields.Of(type))
        {
            if (f.FieldType != property.PropertyType || !string.Equals(Plain(f.Name), name, StringComparison.OrdinalIgnoreCase)) continue;
            if (match is not null) return null; // two fields could be meant
            match = f;
        }
        return match;
    }

    static PropertyInfo? PublicProperty(Type type, string name, StringComparison comparison)
    {
        PropertyInfo? found = null;
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!string.Equals(p.Name, name, comparison) || p.GetIndexParameters().Length > 0) continue;
            if (found is not null && found.Name != p.Name) return null;
            found ??= p;
        }
        return found;
    }

    static string Plain(string field) => field.StartsWith("m_", StringComparison.Ordinal) ? field[2..] : field.TrimStart('_');
}
