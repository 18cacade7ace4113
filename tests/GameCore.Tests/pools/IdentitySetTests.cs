using VantuCommon;

namespace GameCore.Tests.Pools;

public class IdentitySetTests
{
    // Random adds and removes over a few hundred objects, checked step by step against a set by reference:
    // removals in the middle of probe runs and growth are where an open-addressing set goes wrong.
    [Theory]
    [InlineData(1, 16)]
    [InlineData(2, 300)]
    [InlineData(3, 3000)]
    public void Agrees_with_a_reference_set_through_random_adds_and_removes(int seed, int objects)
    {
        var random = new Random(seed);
        var pool = Enumerable.Range(0, objects).Select(_ => new object()).ToArray();
        var set = new IdentitySet();
        var expected = new HashSet<object>(ReferenceEqualityComparer.Instance);
        for (int step = 0; step < objects * 20; step++)
        {
            var o = pool[random.Next(objects)];
            if (random.Next(3) == 0) Assert.Equal(expected.Remove(o), set.Remove(o));
            else Assert.Equal(expected.Add(o), set.Add(o));
            Assert.Equal(expected.Count, set.Count);
        }
        foreach (var o in pool) Assert.Equal(expected.Remove(o), set.Remove(o));
        Assert.Equal(0, set.Count);
    }

    [Fact]
    public void Tells_objects_apart_by_identity_not_equality()
    {
        var set = new IdentitySet();
        Assert.True(set.Add("a" + 1));
        Assert.True(set.Add("a" + 1));
        Assert.Equal(2, set.Count);
        set.Clear();
        Assert.Equal(0, set.Count);
    }
}
