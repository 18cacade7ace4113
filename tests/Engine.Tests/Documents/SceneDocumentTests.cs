/*
 * Checks how JSON scene documents become game objects and how objects are written back. Parse
 * refuses text of the wrong shape, Build and BuildTemplate create the objects and resolve type
 * names, field names and $ref ids, and SceneDocument.Write turns objects into JSON again. Wired
 * carries fields of many kinds, from text to references, while TwoValues has two fields competing
 * for one property name. Failures surface as DocumentException, and the tests look for a part of
 * its message.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Documents;

public class SceneDocumentTests : PlayerTest
{
    public enum Mood { Calm, Angry }

    public sealed class Wired : Behaviour
    {
        public string text = "";
        public int count;
        public Mood mood;
        public Vector2 size;
        public Color tint;
        public float[] weights = [];
        /// <summary>
        /// This field and the two below can all be given the same id; the field's type decides
        /// whether the component, the object or its transform is stored.
        /// </summary>
        public Wired? other;
        public GameObject? target;
        public Transform? where;
    }

    [Fact]
    public void Fields_and_references_inside_the_document_are_resolved()
    {
        // Object a refers to b before b appears in the text, so references must also work forward.
        var doc = SceneDocument.Parse("""
            { "name": "Test", "objects": [
              { "id": "a", "name": "A", "components": [ { "id": "wa", "type": "Wired", "fields": {
                  "text": "你好", "count": 3, "mood": "Angry", "size": [2, 3], "tint": "#FF000080",
                  "weights": [0.5, 0.5], "other": { "$ref": "b" }, "target": { "$ref": "b" }, "where": { "$ref": "b" } } } ] },
              { "id": "b", "name": "B", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                "components": [ { "type": "Engine.Tests.Documents.SceneDocumentTests+Wired", "enabled": false } ] } ] }
            """);
        var scene = SceneManager.LoadScene(doc);
        Assert.Equal("Test", scene.Name);
        var a = GameObject.Find("A")!.GetComponent<Wired>()!;
        var b = GameObject.Find("B")!;
        Assert.Equal(("你好", 3, Mood.Angry, new Vector2(2, 3)), (a.text, a.count, a.mood, a.size));
        // Alpha 80 in hex is 128 of 255, about 0.502, which equals 0.5 when rounded to two
        // decimals.
        Assert.Equal(0.5f, a.tint.A, 2);
        Assert.Equal([0.5f, 0.5f], a.weights);
        Assert.Same(b.GetComponent<Wired>(), a.other);
        Assert.Same(b, a.target);
        // B has a "rect" entry, so its transform is a RectTransform, and the field of type
        // Transform receives that.
        Assert.IsType<RectTransform>(a.where);
        Assert.False(a.other!.Enabled);
    }

    // Two saved fields that "Value" could stand for: the property name is refused, the field names work.
    public sealed class TwoValues : Behaviour
    {
        [SerializeField] int m_Value;
        [SerializeField] int _value;
        public int Value { get => m_Value; set => m_Value = value; }
        public int Second { get => _value; set => _value = value; }
    }

    /// <summary>
    /// A null error means that the document must build. "text" is refused because it matches
    /// neither the property Text nor the saved name m_Text: case counts.
    /// </summary>
    [Theory]
    [InlineData("Label", """{"Text": "hi", "FontSize": 30, "Alignment": "MiddleCenter"}""", null)]
    [InlineData("Label", """{"m_Text": "hi", "m_FontSize": 30, "m_Alignment": "MiddleCenter"}""", null)]
    [InlineData("Label", """{"text": "hi"}""", "Engine.Widgets.Label has no saved field of that name")]
    [InlineData("TwoValues", """{"Value": 1}""", "TwoValues has no saved field of that name")]
    [InlineData("TwoValues", """{"m_Value": 30, "_value": 2}""", null)]
    public void Widgets_take_their_public_property_names_where_one_saved_field_is_meant(string type, string fields, string? error)
    {
        // With two dollar signs only double braces insert values, so single braces stay JSON. The
        // fields argument goes in as a JSON object, not as a quoted string.
        var json = $$"""{"objects": [{"name": "a", "rect": {}, "components": [{"type": "{{type}}", "fields": {{fields}} }]}]}""";
        var doc = SceneDocument.Parse(json);
        if (error is not null)
        {
            // Parse has already succeeded above, so it is Build that finds the unknown field name.
            Assert.Contains(error, Assert.Throws<DocumentException>(() => doc.Build()).Message);
            return;
        }
        var go = doc.Build()[0];
        if (go.GetComponent<Label>() is { } label)
        {
            Assert.Equal(("hi", 30f, TextAnchor.MiddleCenter), (label.Text, label.FontSize, label.Alignment));
            // Written back with the saved names only.
            var written = SceneDocument.Write("a", [go]);
            Assert.Contains("\"m_Text\": \"hi\"", written);
            Assert.DoesNotContain("\"Text\"", written);
        }
        else Assert.Equal((30, 2), (go.GetComponent<TwoValues>()!.Value, go.GetComponent<TwoValues>()!.Second));
    }

    /// <summary>
    /// Parse alone must refuse these; Build is not called.
    /// </summary>
    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("""{"objects": 3}""", "\"objects\" array")]
    [InlineData("""{"objects": [{"name": "a", "id": "x"}, {"name": "b", "id": "x"}]}""", "used twice")]
    [InlineData("""{"objects": [{"components": []}]}""", "\"name\" must be a string")]
    public void Broken_documents_are_refused_with_the_place_and_the_reason(string json, string expected)
    {
        var e = Assert.Throws<DocumentException>(() => SceneDocument.Parse(json));
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// These documents are well formed, and the fault lies in what they name or in a value's type,
    /// such as "many" for an int, where the message carries the path fields.count.
    /// </summary>
    [Theory]
    [InlineData("""{"objects": [{"name": "a", "components": [{"type": "NoSuchType"}]}]}""", "NoSuchType")]
    [InlineData("""{"objects": [{"name": "a", "components": [{"type": "Wired", "fields": {"nope": 1}}]}]}""", "no saved field")]
    [InlineData("""{"objects": [{"name": "a", "components": [{"type": "Wired", "fields": {"other": {"$ref": "zz"}}}]}]}""", "zz")]
    [InlineData("""{"objects": [{"name": "a", "components": [{"type": "Wired", "fields": {"count": "many"}}]}]}""", "fields.count")]
    public void Unknown_types_fields_and_ids_fail_the_build(string json, string expected)
    {
        var e = Assert.Throws<DocumentException>(() => SceneDocument.Parse(json).Build());
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Written_objects_read_back_the_same()
    {
        var go = new GameObject("root");
        var w = go.AddComponent<Wired>();
        w.text = "x"; w.count = 5; w.target = go; w.mood = Mood.Angry;
        // The target field points at the written object itself, so after reading it must point at
        // the copy and not at go.
        var json = SceneDocument.Write("S", [go]);
        var copy = SceneDocument.Parse(json).BuildTemplate();
        var cw = copy.GetComponent<Wired>()!;
        Assert.Equal(("x", 5, Mood.Angry), (cw.text, cw.count, cw.mood));
        Assert.Same(copy, cw.target);
    }

    [Theory]
    [InlineData("Engine.Label")]
    [InlineData("Engine.Widgets.Label")]
    [InlineData("Label")]
    public void Engine_types_resolve_by_their_names_of_earlier_builds_too(string typeName)
    {
        // Replace is case-sensitive, so it changes the value TYPE and leaves the "type" key alone.
        var json = """{"objects": [{"name": "a", "components": [{"type": "TYPE", "fields": {"m_Text": "hi"}}]}]}""".Replace("TYPE", typeName);
        var go = SceneDocument.Parse(json).BuildTemplate();
        Assert.NotNull(go.GetComponent<Label>());
    }
}
