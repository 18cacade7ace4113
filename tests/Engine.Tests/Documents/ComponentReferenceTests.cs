/*
 * Compares the committed component reference with what ComponentReference.Generate builds from the
 * engine's types, and checks that offered property names lead back to their saved fields.
 */
namespace Engine.Tests.Documents;

public class ComponentReferenceTests
{
    [Fact]
    public void The_committed_reference_is_what_the_engine_types_give_now()
    {
        var committed = File.ReadAllText(RepoFolder.File(Path.Combine("docs", "components.md")));
        Assert.True(committed == ComponentReference.Generate(),
            "docs/components.md is out of date: regenerate it with  dotnet run --project tools/ComponentReference");
    }

    [Fact]
    public void Every_property_name_the_reference_offers_is_read_as_its_field()
    {
        var text = ComponentReference.Generate();
        Assert.Contains("| `m_Text` | `Text` | string | `\"\"` |", text);
        // A field for which PropertyName gives null is passed over; any other name must resolve
        // back to the very same field.
        foreach (var type in typeof(Label).Assembly.GetExportedTypes().Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract))
            foreach (var field in SerializedFields.Of(type))
                if (SavedFieldNames.PropertyName(type, field) is { } name)
                    Assert.Same(field, SavedFieldNames.Resolve(type, name));
    }
}
