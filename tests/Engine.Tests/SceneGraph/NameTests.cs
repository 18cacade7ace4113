using Engine;

namespace Engine.Tests.SceneGraph;

// A scene object keeps its name, a component shares its scene object's, and any other engine object (a kind the
// game defines) still keeps one of its own although the base carries no name field.
public class NameTests : PlayerTest
{
    sealed class GameDefined : EngineObject;

    sealed class Spinner : Behaviour;

    [Fact]
    public void Names_are_kept_by_scene_objects_shared_by_components_and_kept_by_other_kinds()
    {
        var go = new GameObject("ship");
        var spinner = go.AddComponent<Spinner>();
        spinner.Name = "renamed";
        Assert.Equal(("renamed", "renamed", "renamed"), (go.Name, spinner.Name, go.Transform.Name));

        var a = new GameDefined { Name = "a" };
        var b = new GameDefined();
        Assert.Equal(("a", ""), (a.Name, b.Name));
        b.Name = null!;
        Assert.Equal("", b.Name);
        Assert.Equal("a (GameDefined)", a.ToString());
    }
}
