/*
 * Checks a dictionary that also keeps its entries in the order they were added, so the tests read
 * it both by key and by position. Walk flattens the entries to key and value pairs, which lets one
 * assertion cover order and content together. Each test builds its own instance, so nothing passes
 * from one to the next.
 */
using VantuCommon;

namespace GameCore.Tests.Collections;

public class ListDictionaryTests
{
    static List<(string, int)> Walk(ListDictionary<string, int> d) => d.Select(e => (e.key, e.val)).ToList();

    [Fact]
    public void Set_replaces_in_place_and_Add_refuses_duplicates()
    {
        var d = new ListDictionary<string, int>();
        d.Set("a", 1);
        d.Set("b", 2);
        // Overwriting an existing key keeps its position: index 0 now gives 3, and "a" does not
        // move behind "b".
        d["a"] = 3;
        Assert.Equal((3, 2), (d.GetAt(0), d.GetAt(1)));

        Assert.Throws<ArgumentException>(() => d.Add("b", 9));
        // The refused Add must leave both views alone: "b" keeps 2, not 9, and the count stays 2.
        Assert.Equal([("a", 3), ("b", 2)], Walk(d));
        Assert.Equal(2, d.Count);
        Assert.Equal(2, d["b"]);

        d.Add("c", 4);
        Assert.Equal([("a", 3), ("b", 2), ("c", 4)], Walk(d));
        Assert.Throws<KeyNotFoundException>(() => d["zz"]);
        Assert.False(d.TryGetValue("zz", out var none));
        Assert.Equal(0, none);
        Assert.Throws<ArgumentOutOfRangeException>(() => d.GetAt(3));
    }

    [Fact]
    public void Removals_keep_map_and_list_together_and_release_the_entry()
    {
        var d = new ListDictionary<string, string?>();
        d.Add("a", "x");
        d.Add("b", null);
        d.Add("c", "x");
        d.Add("e", null);
        // This reference outlives the removal, so the test can see RemoveAt blank the entry object
        // itself.
        var kept = d.First(e => e.key == "c");

        Assert.True(d.RemoveByValue(null));      // the first absent value only
        Assert.False(d.ContainsKey("b"));
        Assert.True(d.ContainsKey("e"));
        Assert.True(d.RemoveByValue("x"));       // "a", the first in order
        Assert.Equal(["c", "e"], d.Select(e => e.key));

        d.RemoveAt(0);
        Assert.False(d.ContainsKey("c"));
        Assert.Null(kept.key);                    // released
        Assert.Null(kept.val);
        Assert.Null(d.GetAt(0));
        Assert.Equal(1, d.Count);

        Assert.False(d.RemoveByKey("zz"));
        Assert.False(d.RemoveByValue("zz"));
        Assert.True(d.RemoveByKey("e"));
        Assert.Equal(0, d.Count);
        Assert.Empty(d);
    }

    [Fact]
    public void Clear_does_not_release_and_a_change_fails_a_walk()
    {
        var d = new ListDictionary<string, int> { };
        d.Set("a", 1);
        d.Set("b", 2);
        var kept = d.First();
        Assert.True(d.Contains(2));
        Assert.False(d.Contains(5));
        Assert.Equal([1, 2], d.Values.Order());
        Assert.Equal(["a", "b"], d.Keys.Order());

        Assert.Throws<InvalidOperationException>(() => { foreach (var _ in d) d.Set("c", 3); });

        var values = d.Values;
        d.Set("d", 4);
        Assert.Contains(4, values); // walked afresh
        d.Clear();
        Assert.Equal(0, d.Count);
        // An entry taken before Clear keeps its key and value, unlike one taken out by RemoveAt.
        Assert.Equal(("a", 1), (kept.key, kept.val));
    }
}
