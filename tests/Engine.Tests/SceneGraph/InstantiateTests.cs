/*
 * Copies objects with Instantiate and checks which references and fields the copy carries. Holder
 * offers a field of each kind: references to objects and components, a list, a plain number, a
 * private serialized field and one marked as not serialized.
 */
using Engine;

namespace Engine.Tests.SceneGraph;

public class InstantiateTests : PlayerTest
{
    public sealed class Holder : Behaviour
    {
        public GameObject? target;
        public Holder? peer;
        public List<GameObject> list = new();
        public int number;
        /// <summary>
        /// Private, so it is the attribute that brings it into the copy.
        /// </summary>
        [SerializeField] string m_Secret = "";
        public string Secret { get => m_Secret; set => m_Secret = value; }
        [NonSerialized] public int runtimeOnly;
    }

    [Fact]
    public void A_copy_points_into_itself_and_keeps_outside_references()
    {
        var outside = new GameObject("outside");
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform, false);
        var h = root.AddComponent<Holder>();
        var hc = child.AddComponent<Holder>();
        // References within the copied tree (child, hc) must move to their copies, while outside
        // must stay shared. The list holds one of each, to show that its elements are treated
        // separately.
        h.target = child; h.peer = hc; h.list = [child, outside]; h.number = 7; h.Secret = "s"; h.runtimeOnly = 9;
        hc.target = outside;

        var copy = EngineObject.Instantiate(root);
        var ch = copy.GetComponent<Holder>()!;
        var copyChild = copy.Transform.GetChild(0).GameObject;
        Assert.Equal("root(Clone)", copy.Name);
        Assert.Same(copyChild, ch.target);
        Assert.Same(copyChild.GetComponent<Holder>(), ch.peer);
        Assert.Equal([copyChild, outside], ch.list);
        // The list itself must be new, or editing the copy would change the source.
        Assert.NotSame(h.list, ch.list);
        Assert.Same(outside, ch.peer!.target);
        // The number and the private string are carried over; runtimeOnly was 9 but is 0 in the
        // copy.
        Assert.Equal((7, "s", 0), (ch.number, ch.Secret, ch.runtimeOnly));
        Assert.NotEqual(root.InstanceId, copy.InstanceId);
    }

    [Fact]
    public void Instantiating_a_component_returns_the_copy_of_that_component_under_the_parent()
    {
        var parent = new GameObject("parent");
        var src = new GameObject("src").AddComponent<Holder>();
        // Given a component, the call copies its whole object and returns the matching component
        // on the copy.
        var copy = EngineObject.Instantiate(src, parent.Transform);
        Assert.NotSame(src, copy);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.True(copy.IsActiveAndEnabled);
    }
}
