/*
 * Adds behaviours through AddComponent and checks that each one is built by its own constructor
 * call at the moment it is added. Counted records constructor calls in a static counter and has
 * field initializers whose results can be compared; ThrowsWhenMade fails on demand through a
 * static switch.
 */
using System.Reflection;
using Engine;

namespace Engine.Tests.SceneGraph;

// Behaviours of one type come out of runs allocated ahead; what is handed out must still be a freshly
// constructed object, one constructor call per component added, no more and no sooner.
public class BehaviourRunsTests : PlayerTest
{
    sealed class Counted : Behaviour
    {
        public static int Made;
        public readonly List<int> Own = [7];
        public string Label = "initial";
        public Counted() => Made++;
    }

    sealed class ThrowsWhenMade : Behaviour
    {
        public static bool Fail = true;
        public ThrowsWhenMade() { if (Fail) throw new InvalidOperationException("no"); }
    }

    [Fact]
    public void Each_added_behaviour_is_constructed_once_when_added_with_its_own_fields()
    {
        // The counter is static, so it starts from zero here whatever ran earlier.
        Counted.Made = 0;
        var made = new List<Counted>();
        for (int i = 0; i < 40; i++)
        {
            made.Add(new GameObject("g" + i).AddComponent<Counted>());
            // Checked after each add, because a total at the end would not reveal constructors run
            // ahead of time.
            Assert.Equal(i + 1, Counted.Made);
        }
        // Changing the first object would show up in the others if they shared a list or were
        // copied from it.
        made[0].Label = "changed";
        made[0].Own.Add(8);
        Assert.All(made.Skip(1), c => { Assert.Equal("initial", c.Label); Assert.Equal([7], c.Own); Assert.True(c.Enabled); });
        Assert.Equal(40, made.Select(c => c.InstanceId).Distinct().Count());
        Assert.Equal(40, made.Distinct().Count());
        Frame();
        Assert.All(made, c => Assert.True(c.IsAlive()));
    }

    [Fact]
    public void A_failing_constructor_raises_as_before_and_leaves_nothing_attached()
    {
        var go = new GameObject("g");
        ThrowsWhenMade.Fail = true;
        // The constructor's own error arrives wrapped, as with reflection, so callers find it in
        // InnerException.
        var e = Assert.Throws<TargetInvocationException>(() => go.AddComponent<ThrowsWhenMade>());
        Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.Null(go.GetComponent<ThrowsWhenMade>());
        // The same object must accept the component after the failed attempt.
        ThrowsWhenMade.Fail = false;
        Assert.NotNull(go.AddComponent<ThrowsWhenMade>());
    }
}
