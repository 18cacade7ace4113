/*
 * Checks resource lookup by path, from JSON templates in a folder and from objects added in code,
 * along with shader and material creation. The constructor points the static Resources.Folder at a
 * temporary folder holding one template, and Dispose restores it and clears the added resources.
 */
using Engine;

namespace Engine.Tests.Rendering;

public class ResourcesTests : PlayerTest
{
    /// <summary>
    /// The random part keeps separate test instances from sharing a folder.
    /// </summary>
    readonly string m_Folder = Path.Combine(Path.GetTempPath(), "res-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read by the field initializer, before the constructor body replaces the folder.
    /// </summary>
    readonly string m_SavedFolder = Resources.Folder;

    public ResourcesTests()
    {
        Directory.CreateDirectory(Path.Combine(m_Folder, "ui"));
        File.WriteAllText(Path.Combine(m_Folder, "ui", "Panel.json"), """{ "objects": [ { "name": "Panel" } ] }""");
        Resources.Folder = m_Folder;
    }

    public override void Dispose()
    {
        Resources.Folder = m_SavedFolder;
        Resources.ClearBuiltIn();
        Directory.Delete(m_Folder, true);
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void Template_documents_in_the_folder_load_once_while_alive()
    {
        var panel = Resources.Load<GameObject>("ui/Panel");
        Assert.NotNull(panel);
        Assert.Equal("Panel", panel.Name);
        Assert.Null(panel.Scene); // a template belongs to no scene
        // A backslash names the same resource as a slash, so both spellings must share one cached
        // object.
        Assert.Same(panel, Resources.Load<GameObject>("ui\\Panel"));
        Assert.Null(Resources.Load<Material>("ui/Panel")); // wrong type
        Assert.Null(Resources.Load("ui/Missing"));

        // Once the cached template is destroyed, the next load must build a new one instead of
        // returning the dead object.
        EngineObject.DestroyImmediate(panel);
        var again = Resources.Load<GameObject>("ui/Panel");
        Assert.NotSame(panel, again);
    }

    [Fact]
    public void Added_resources_take_precedence()
    {
        var mat = new Material(Shader.Find("Standard")!);
        Resources.Add("mats/Red", mat);
        Assert.Same(mat, Resources.Load<Material>("mats/Red"));
        // Doubled and trailing slashes are dropped, and asking for a base type still finds the
        // material.
        Assert.Same(mat, Resources.Load<EngineObject>("mats//Red/"));
    }

    /// <summary>
    /// Covers parent steps at the start and in the middle, a rooted path, an empty path and a drive
    /// letter. Each must throw, unlike a well-formed path to a missing resource, which gives null.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("ui/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    [InlineData("c:/x")]
    public void Paths_never_leave_the_folder(string path)
        => Assert.Throws<ArgumentException>(() => Resources.Load(path));

    [Fact]
    public void Shaders_are_found_by_name_and_materials_wrap_them()
    {
        var shader = Shader.Find("Unlit/Color");
        Assert.NotNull(shader);
        Assert.Same(shader, Shader.Find("Unlit/Color"));
        Assert.Null(Shader.Find("No/Such"));

        var mat = new Material(shader) { Color = Color.Red };
        Assert.Same(shader, mat.Shader);
        Assert.Equal("Unlit/Color", mat.Name);
        // Copying carries over both the shader and the colour set after construction.
        var copy = new Material(mat);
        Assert.Equal((shader, Color.Red), (copy.Shader, copy.Color));
        Assert.Throws<ArgumentNullException>(() => new Material((Shader)null!));
    }
}
