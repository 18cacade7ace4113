/*
 * Turns JSON text into detached game objects, and live objects back into JSON text. Parse checks
 * the structure and keeps the JSON tree. Build walks that tree in two passes: the first creates
 * objects and components while collecting ids and unconverted fields, the second converts and
 * assigns the fields, so a reference may point at something further down the document. Write works
 * in the same spirit, numbering everything before it emits anything. The id tables and the pending
 * list belong to a single call and are handed down through the static helpers; an instance holds
 * just its name and tree.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Documents;

/// <summary>
/// A scene or template as a JSON document:
/// <code>
/// { "name": "Launch", "objects": [ {
///     "id": "root", "name": "StartUIRoot", "active": true, "layer": 5,
///     "transform": { "position": [0,0,0], "rotation": [0,0,0], "scale": [1,1,1] },
///     "rect": { "anchorMin": [0,0], "anchorMax": [1,1], "anchoredPosition": [0,0], "sizeDelta": [0,0], "pivot": [0.5,0.5], "fitMargin": 12 },
///     "components": [ { "id": "view", "type": "LoginDownView", "enabled": true,
///                       "fields": { "gameServerUrl": "http://127.0.0.1:8880", "ProSlider": { "$ref": "slider" } } } ],
///     "children": [ ... ] } ] }
/// </code>
/// An object with "rect" gets a rectangle transform. Rotations are Euler angles in degrees (three numbers) or a
/// quaternion (four). Component types are found by name among the loaded code modules when the document is
/// built, not when it is parsed, so a document may name types of a module that is loaded later. A field that
/// holds a scene object or component takes <c>{"$ref": id}</c> with the id of an object or component of the same
/// document; naming an object for a component field takes that object's first component of the field's type.
/// Fields go by their saved names (<c>m_Text</c>) or, where unambiguous, by their public property's name (<c>Text</c>);
/// see <see cref="SavedFieldNames"/> and docs/components.md.
/// </summary>
public sealed class SceneDocument : ISceneSource
{
    /// <summary>
    /// Parse has checked this tree, and the casts and null-forgiving operators in Build rely on
    /// that. Build reads it without changing it, so one document can be built repeatedly, each time
    /// into new objects.
    /// </summary>
    readonly JsonObject m_Root;

    SceneDocument(string name, JsonObject root) { Name = name; m_Root = root; }

    /// <summary>The scene's name.</summary>
    public string Name { get; }

    /// <summary>The top-level objects' names, for summaries.</summary>
    public IEnumerable<string> RootNames => Objects.Select(o => o!["name"]?.GetValue<string>() ?? "");

    /// <summary>
    /// The cast holds because Parse refuses a root whose "objects" is missing or is not an array.
    /// </summary>
    JsonArray Objects => (JsonArray)m_Root["objects"]!;

    /// <summary>Reads and checks the document's structure.</summary>
    /// <exception cref="DocumentException">The text is not JSON or not a well-formed document.</exception>
    public static SceneDocument Parse(string json, string fallbackName = "Scene")
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonNode? node;
        // Comments and trailing commas are accepted, so hand-edited documents load. The text
        // "null" is valid JSON but gives a null node, which the JsonObject test after this rejects
        // along with arrays and plain values.
        try { node = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new DocumentException($"not valid JSON: {e.Message}", e); }
        if (node is not JsonObject root) throw new DocumentException("the document must be a JSON object");
        // A missing or non-string document name is no error and gives the fallback, unlike an
        // object's name, which CheckObject insists on.
        var name = root["name"] is JsonValue v && v.TryGetValue<string>(out var n) ? n : fallbackName;
        if (root["objects"] is not JsonArray objects) throw new DocumentException("the document needs an \"objects\" array");
        // One set serves the whole document, so an object and a component cannot share an id even
        // in different branches. Comparison is ordinal: "View" and "view" are two ids.
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < objects.Count; i++) CheckObject(objects[i], $"objects[{i}]", ids);
        return new SceneDocument(name, root);
    }

    /// <summary>
    /// Checks one object entry, then its children by recursion, extending the path as it goes so
    /// that an error reads like "objects[0].children[2].components[1]". It covers structure alone:
    /// whether a type exists, a reference resolves or a number list has the right length comes out
    /// in Build.
    /// </summary>
    static void CheckObject(JsonNode? node, string path, HashSet<string> ids)
    {
        if (node is not JsonObject obj) throw new DocumentException($"{path}: an object entry must be a JSON object");
        if (obj["name"] is not JsonValue nv || !nv.TryGetValue<string>(out _)) throw new DocumentException($"{path}: \"name\" must be a string");
        CheckId(obj, path, ids);
        // A JSON null counts as absent here, and likewise for "children", "fields" and "id".
        if (obj["components"] is { } comps)
        {
            if (comps is not JsonArray ca) throw new DocumentException($"{path}.components must be an array");
            for (int i = 0; i < ca.Count; i++)
            {
                var cp = $"{path}.components[{i}]";
                if (ca[i] is not JsonObject c) throw new DocumentException($"{cp}: must be a JSON object");
                if (c["type"] is not JsonValue tv || !tv.TryGetValue<string>(out var tn) || tn.Length == 0) throw new DocumentException($"{cp}: \"type\" must be a type name");
                if (c["fields"] is { } f && f is not JsonObject) throw new DocumentException($"{cp}.fields must be a JSON object");
                CheckId(c, cp, ids);
            }
        }
        if (obj["children"] is { } kids)
        {
            if (kids is not JsonArray ka) throw new DocumentException($"{path}.children must be an array");
            for (int i = 0; i < ka.Count; i++) CheckObject(ka[i], $"{path}.children[{i}]", ids);
        }
    }

    /// <summary>
    /// The id is optional. It is compared by its text, so the number 7 and the string "7" collide;
    /// BuildObject and Convert take the text in the same way, which lets {"$ref": 7} find "id":
    /// "7".
    /// </summary>
    static void CheckId(JsonObject obj, string path, HashSet<string> ids)
    {
        if (obj["id"] is not { } idNode) return;
        var id = idNode.ToString();
        if (!ids.Add(id)) throw new DocumentException($"{path}: the id \"{id}\" is used twice");
    }

    /// <summary>
    /// Builds the document's objects, detached from any scene and without running hooks; the caller places them
    /// (a scene load, or keeps the first root as a template).
    /// </summary>
    /// <exception cref="DocumentException">A type is unknown, a field does not exist or a value does not fit.</exception>
    public List<GameObject> Build()
    {
        var ids = new Dictionary<string, EngineObject>(StringComparer.Ordinal);
        // Holds each component's "fields" object until the whole tree exists. The path is kept
        // with it because errors found later must still say where they belong.
        var pending = new List<(Component Component, JsonObject Fields, string Path)>();
        var roots = new List<GameObject>();
        var objects = Objects;
        for (int i = 0; i < objects.Count; i++)
            roots.Add(BuildObject((JsonObject)objects[i]!, null, $"objects[{i}]", ids, pending));
        // Second pass: ids is complete by now, so a field can refer to an object or component of a
        // later root or a deeper child.
        foreach (var (component, fields, path) in pending)
        {
            foreach (var (fieldName, value) in fields)
            {
                var field = SavedFieldNames.Resolve(component.GetType(), fieldName)
                    ?? throw new DocumentException($"{path}.fields.{fieldName}: {component.GetType().FullName} has no saved field of that name");
                // Library failures, such as a wrong number count or text where a number belongs,
                // carry no location, so they are rewrapped with the component and field path. A
                // DocumentException from Convert already has a path, perhaps a deeper one ending
                // in "[2]", and passes through unchanged.
                try { field.SetValue(component, Convert(value, field.FieldType, ids, $"{path}.fields.{fieldName}")); }
                catch (DocumentException) { throw; }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException or JsonException or OverflowException)
                { throw new DocumentException($"{path}.fields.{fieldName}: {e.Message}", e); }
            }
        }
        // Runs after all pending fields are set, so a hook that follows a reference finds the
        // other component's fields restored too. A component without a "fields" object is not in
        // the list and gets no call; an empty "fields" object is enough to get one.
        foreach (var (component, _, _) in pending) component.OnFieldsRestored();
        return roots;
    }

    /// <summary>Builds the document as a template: its first root object, which belongs to no scene.</summary>
    public GameObject BuildTemplate()
    {
        // The whole document is built, so an error in a later root still fails the call although
        // the first root is what the caller receives.
        var roots = Build();
        if (roots.Count == 0) throw new DocumentException("a template document needs one object");
        return roots[0];
    }

    /// <summary>
    /// Creates one object with its placement and components, then recurses into its children. Ids
    /// and unconverted fields accumulate in the two shared collections for Build. The recursive
    /// calls can ignore the return value, since each child has already added itself to its parent's
    /// list.
    /// </summary>
    static GameObject BuildObject(JsonObject obj, Transform? parent, string path, Dictionary<string, EngineObject> ids,
        List<(Component, JsonObject, string)> pending)
    {
        var name = obj["name"]!.GetValue<string>();
        bool active = obj["active"]?.GetValue<bool>() ?? true;
        // The kind of transform is fixed at creation, so this must be known first; an empty "rect"
        // object is enough to get a rectangle transform.
        bool rect = obj["rect"] is JsonObject;
        var go = GameObject.CreateDetached(name, rect, active);
        if (obj["layer"] is { } layer) go.Layer = layer.GetValue<int>();
        if (obj["tag"] is { } tag) go.Tag = tag.GetValue<string>();
        if (obj["id"] is { } id) ids[id.ToString()] = go;
        // Both ends of the link are set by hand and must agree. Children are appended in document
        // order, the order in which WriteObject reads them back.
        if (parent is not null) { go.Transform.m_Parent = parent; parent.m_Children.Add(go.Transform); }
        try
        {
            if (obj["transform"] is JsonObject tr)
            {
                if (tr["position"] is { } p) go.Transform.LocalPosition = ToVector3(p);
                // Four numbers are taken as a quaternion; other counts go to the Euler path, where
                // Floats rejects anything but three.
                if (tr["rotation"] is JsonArray r)
                    go.Transform.LocalRotation = r.Count == 4 ? ToQuaternion(r) : FromEulerArray(r);
                if (tr["scale"] is { } s) go.Transform.LocalScale = ToVector3(s);
            }
            if (obj["rect"] is JsonObject rj && go.Transform is RectTransform rt)
            {
                // Each key is optional, and an absent one leaves the value from creation. The
                // order of assignment is the one written here, whatever the order in the JSON. The
                // offsets are accepted as input, while WriteObject expresses the same placement
                // through anchors, sizeDelta and anchoredPosition.
                if (rj["anchorMin"] is { } a0) rt.AnchorMin = ToVector2(a0);
                if (rj["anchorMax"] is { } a1) rt.AnchorMax = ToVector2(a1);
                if (rj["pivot"] is { } pv) rt.Pivot = ToVector2(pv);
                if (rj["sizeDelta"] is { } sd) rt.SizeDelta = ToVector2(sd);
                if (rj["anchoredPosition"] is { } ap) rt.AnchoredPosition = ToVector2(ap);
                if (rj["offsetMin"] is { } om) rt.OffsetMin = ToVector2(om);
                if (rj["offsetMax"] is { } ox) rt.OffsetMax = ToVector2(ox);
                if (rj["fitMargin"] is { } fm) rt.FitMargin = fm.GetValue<float>();
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or JsonException)
        { throw new DocumentException($"{path}: bad placement: {e.Message}", e); }

        if (obj["components"] is JsonArray comps)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                var cj = (JsonObject)comps[i]!;
                var cp = $"{path}.components[{i}]";
                var typeName = cj["type"]!.GetValue<string>();
                var type = TypeResolver.FindComponentType(typeName)
                    ?? throw new DocumentException($"{cp}: no loaded code module has a component type \"{typeName}\"");
                Component c;
                // An object already has its transform, so an entry naming a transform type stands
                // for that one instead of adding a second; its "id" and "fields" then apply to the
                // existing transform.
                if (typeof(Transform).IsAssignableFrom(type)) c = go.Transform;
                else
                {
                    try { c = BehaviourRuns.Create(type); }
                    catch (MissingMethodException e) { throw new DocumentException($"{cp}: {type.FullName} has no parameterless constructor", e); }
                    go.Attach(c);
                }
                if (c is Behaviour b && cj["enabled"] is { } en) b.Enabled = en.GetValue<bool>();
                if (cj["id"] is { } cid) ids[cid.ToString()] = c;
                // Queued rather than applied, because the fields may refer to ids that have not
                // been registered yet.
                if (cj["fields"] is JsonObject fields) pending.Add((c, fields, cp));
            }
        }
        if (obj["children"] is JsonArray kids)
            for (int i = 0; i < kids.Count; i++)
                BuildObject((JsonObject)kids[i]!, go.Transform, $"{path}.children[{i}]", ids, pending);
        return go;
    }

    /// <summary>
    /// Without IncludeFields the serializer would skip public fields, losing the contents of plain
    /// structs. Convert and WriteValue share these options so that what one writes the other can
    /// read.
    /// </summary>
    static readonly JsonSerializerOptions s_Plain = new() { IncludeFields = true, PropertyNameCaseInsensitive = false };

    /// <summary>
    /// Turns one JSON value into an object that fits the given type, calling itself for the
    /// elements of arrays and lists. Engine references and the types with their own notation are
    /// tested first; whatever is left goes to the JSON serializer. Failures are DocumentExceptions
    /// with the path, or library exceptions that Build wraps.
    /// </summary>
    static object? Convert(JsonNode? value, Type type, Dictionary<string, EngineObject> ids, string path)
    {
        // An explicit null overwrites the component's initial value: an int becomes 0, a string
        // becomes null. Leaving the field out of the document keeps the initial value.
        if (value is null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            if (value is not JsonObject r || r["$ref"] is not { } refNode)
                throw new DocumentException($"{path}: a reference must be {{\"$ref\": id}}");
            var id = refNode.ToString();
            if (!ids.TryGetValue(id, out var target)) throw new DocumentException($"{path}: no object or component has the id \"{id}\"");
            // A direct fit wins. Failing that, an object id may stand for one of its components,
            // but not the reverse: a component's id in a GameObject field is an error.
            if (type.IsInstanceOfType(target)) return target;
            if (target is GameObject go && typeof(Component).IsAssignableFrom(type))
                return go.GetComponent(type) ?? throw new DocumentException($"{path}: \"{id}\" has no {type.Name} component");
            throw new DocumentException($"{path}: \"{id}\" is a {target.GetType().Name}, not a {type.Name}");
        }
        if (type == typeof(Vector2)) return ToVector2(value);
        if (type == typeof(Vector3)) return ToVector3(value);
        if (type == typeof(Vector4)) { var a = Floats(value, 4); return new Vector4(a[0], a[1], a[2], a[3]); }
        if (type == typeof(Quaternion)) return value is JsonArray qa && qa.Count == 3 ? FromEulerArray(qa) : ToQuaternion(value);
        if (type == typeof(Color)) return ToColor(value);
        if (type == typeof(Rect)) { var a = Floats(value, 4); return new Rect(a[0], a[1], a[2], a[3]); }
        if (type.IsEnum)
        {
            // Names are case-sensitive. TryParse also takes comma-separated names such as "A, B",
            // which is how ToString in WriteValue renders combined flags.
            if (value is JsonValue ev && ev.TryGetValue<string>(out var s))
                return Enum.TryParse(type, s, ignoreCase: false, out var parsed) ? parsed : throw new DocumentException($"{path}: \"{s}\" is not a {type.Name}");
            // A number is converted without checking that the enum has a member of that value.
            return Enum.ToObject(type, value.GetValue<long>());
        }
        if (type.IsArray)
        {
            var elem = type.GetElementType()!;
            var arr = value as JsonArray ?? throw new DocumentException($"{path}: expected an array");
            var result = Array.CreateInstance(elem, arr.Count);
            for (int i = 0; i < arr.Count; i++) result.SetValue(Convert(arr[i], elem, ids, $"{path}[{i}]"), i);
            return result;
        }
        // Matches List<T> itself; other generic collections fall to the serializer. The count
        // given to the constructor is only capacity, so elements are added, not assigned by index.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elem = type.GetGenericArguments()[0];
            var arr = value as JsonArray ?? throw new DocumentException($"{path}: expected an array");
            var list = (IList)Activator.CreateInstance(type, arr.Count)!;
            for (int i = 0; i < arr.Count; i++) list.Add(Convert(arr[i], elem, ids, $"{path}[{i}]"));
            return list;
        }
        // The id table plays no part here, so "$ref" is understood for fields, arrays and lists of
        // engine objects, not inside a value the serializer reads.
        return value.Deserialize(type, s_Plain);
    }

    /// <summary>
    /// Reads n numbers from an array, which must have exactly n entries, or from an object with
    /// named parts, where missing ones are filled in: {"x": 1, "z": 2} with n = 3 gives 1, 0, 2.
    /// </summary>
    static float[] Floats(JsonNode node, int n)
    {
        if (node is JsonArray a)
        {
            if (a.Count != n) throw new FormatException($"expected {n} numbers, found {a.Count}");
            var r = new float[n];
            for (int i = 0; i < n; i++) r[i] = a[i]!.GetValue<float>();
            return r;
        }
        if (node is JsonObject o)
        {
            // The presence of "r" selects the colour names. A missing "a" then counts as 1, so
            // {"r": 1} gives 1, 0, 0, 1, an opaque red; other missing parts are 0.
            string[] keys = n == 4 && o.ContainsKey("r") ? ["r", "g", "b", "a"] : ["x", "y", "z", "w"];
            var r = new float[n];
            for (int i = 0; i < n; i++) r[i] = o[keys[i]]?.GetValue<float>() ?? (keys[i] == "a" ? 1f : 0f);
            return r;
        }
        throw new FormatException("expected an array of numbers");
    }

    static Vector2 ToVector2(JsonNode n) { var a = Floats(n, 2); return new(a[0], a[1]); }
    static Vector3 ToVector3(JsonNode n) { var a = Floats(n, 3); return new(a[0], a[1], a[2]); }
    /// <summary>
    /// Normalizing lets a document hold rounded or unscaled numbers: [0, 0, 2, 2] becomes about [0,
    /// 0, 0.707, 0.707].
    /// </summary>
    static Quaternion ToQuaternion(JsonNode n) { var a = Floats(n, 4); return Quaternion.Normalize(new(a[0], a[1], a[2], a[3])); }

    /// <summary>
    /// Goes through a temporary Transform so that angles in documents follow the same axis order as
    /// LocalEulerAngles.
    /// </summary>
    static Quaternion FromEulerArray(JsonNode n)
    {
        var e = ToVector3(n);
        var t = new Transform { LocalEulerAngles = e };
        return t.LocalRotation;
    }

    /// <summary>
    /// Accepts hex text, three numbers or four parts. Three numbers need their own branch because
    /// Floats would refuse them when asked for four.
    /// </summary>
    static Color ToColor(JsonNode n)
    {
        if (n is JsonValue v && v.TryGetValue<string>(out var hex))
        {
            hex = hex.TrimStart('#');
            if (hex.Length is not (6 or 8)) throw new FormatException($"\"{hex}\" is not a colour RRGGBB or RRGGBBAA");
            // Maps two hex digits to 0..1: "#FF8000" gives 1, about 0.502 and 0, with alpha 1
            // since only six digits remain after the "#". Digits such as "GG" raise a
            // FormatException.
            float C(int i) => System.Convert.ToInt32(hex.Substring(i, 2), 16) / 255f;
            return new Color(C(0), C(2), C(4), hex.Length == 8 ? C(6) : 1f);
        }
        if (n is JsonArray arr && arr.Count == 3) { var a3 = Floats(n, 3); return new Color(a3[0], a3[1], a3[2], 1f); }
        var a = Floats(n, 4);
        return new Color(a[0], a[1], a[2], a[3]);
    }

    /// <summary>Writes live objects (with their descendants) as a document.</summary>
    public static string Write(string name, IEnumerable<GameObject> roots)
    {
        ArgumentNullException.ThrowIfNull(roots);
        // Keyed by identity, so two objects never share an id even if their type defines its own
        // equality.
        var ids = new Dictionary<EngineObject, string>(ReferenceEqualityComparer.Instance);
        // The roots are walked twice, once for ids and once for output; a lazy sequence could
        // yield something different the second time.
        var list = roots.ToList();
        // One counter serves both kinds, which keeps the numbers unique: a lone object with two
        // components gets o0, c1 and c2. Numbering is finished before writing so that references
        // to later objects find their id.
        int next = 0;
        foreach (var r in list)
            foreach (var go in r.Transform.SelfAndDescendants())
            {
                ids[go] = "o" + next++;
                // Transforms get no id, as they are written as part of their object and not as a
                // component entry.
                foreach (var c in go.m_Components) if (c is not Transform) ids[c] = "c" + next++;
            }
        var objects = new JsonArray();
        foreach (var r in list) objects.Add(WriteObject(r, ids));
        var root = new JsonObject { ["name"] = name, ["objects"] = objects };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>
    /// Writes one object and, by recursion, its children, in the layout BuildObject reads. Rotation
    /// goes out as four quaternion numbers, so reading it back involves no Euler angles. Each
    /// object and component must already have an id in the table.
    /// </summary>
    static JsonObject WriteObject(GameObject go, Dictionary<EngineObject, string> ids)
    {
        var t = go.Transform;
        var o = new JsonObject
        {
            ["id"] = ids[go], ["name"] = go.Name, ["active"] = go.ActiveSelf, ["layer"] = go.Layer,
            ["transform"] = new JsonObject
            {
                ["position"] = Arr(t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z),
                ["rotation"] = Arr(t.LocalRotation.X, t.LocalRotation.Y, t.LocalRotation.Z, t.LocalRotation.W),
                ["scale"] = Arr(t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z),
            },
        };
        if (t is RectTransform rt)
            o["rect"] = new JsonObject
            {
                ["anchorMin"] = Arr(rt.AnchorMin.X, rt.AnchorMin.Y), ["anchorMax"] = Arr(rt.AnchorMax.X, rt.AnchorMax.Y),
                ["pivot"] = Arr(rt.Pivot.X, rt.Pivot.Y), ["sizeDelta"] = Arr(rt.SizeDelta.X, rt.SizeDelta.Y),
                ["anchoredPosition"] = Arr(rt.AnchoredPosition.X, rt.AnchoredPosition.Y),
            };
        // A negative FitMargin is left out, while 0 is written. The cast relies on "rect" having
        // just been added under the same type test.
        if (t is RectTransform { FitMargin: >= 0 } fitted) ((JsonObject)o["rect"]!)["fitMargin"] = fitted.FitMargin;
        var comps = new JsonArray();
        foreach (var c in go.m_Components)
        {
            if (c is Transform) continue;
            var fields = new JsonObject();
            foreach (var f in SerializedFields.Of(c.GetType()))
            {
                // Fields declared by Behaviour itself are skipped; its enabled state is written as
                // the entry's own "enabled" key, which BuildObject reads from there.
                if (f.DeclaringType == typeof(Behaviour)) continue;
                fields[f.Name] = WriteValue(f.GetValue(c), ids);
            }
            var cj = new JsonObject { ["id"] = ids[c], ["type"] = c.GetType().FullName, ["fields"] = fields };
            if (c is Behaviour b) cj["enabled"] = b.Enabled;
            comps.Add(cj);
        }
        o["components"] = comps;
        var kids = new JsonArray();
        foreach (var child in t.m_Children) kids.Add(WriteObject(child.GameObject, ids));
        // Leaf objects get no "children" key, which the reader treats the same as an empty array.
        if (kids.Count > 0) o["children"] = kids;
        return o;
    }

    static JsonArray Arr(params float[] v) { var a = new JsonArray(); foreach (var x in v) a.Add(x); return a; }

    /// <summary>
    /// The order of the cases matters: engine objects become references before anything could
    /// expand their contents, and string comes before IEnumerable because it is itself a sequence
    /// of characters. A reference to an object outside the written set has no id and becomes null.
    /// </summary>
    internal static JsonNode? WriteValue(object? value, Dictionary<EngineObject, string> ids) => value switch
    {
        null => null,
        EngineObject eo => ids.TryGetValue(eo, out var id) ? new JsonObject { ["$ref"] = id } : null,
        Vector2 v => Arr(v.X, v.Y),
        Vector3 v => Arr(v.X, v.Y, v.Z),
        Vector4 v => Arr(v.X, v.Y, v.Z, v.W),
        Quaternion q => Arr(q.X, q.Y, q.Z, q.W),
        Color c => Arr(c.R, c.G, c.B, c.A),
        Rect r => Arr(r.X, r.Y, r.Width, r.Height),
        Enum e => e.ToString(),
        string s => s,
        IEnumerable seq => new JsonArray(seq.Cast<object?>().Select(x => WriteValue(x, ids)).ToArray()),
        _ => JsonSerializer.SerializeToNode(value, value.GetType(), s_Plain),
    };
}
