/*
 * Pins down the behaviour of FastList: how capacity grows, which positions are refused, what
 * removals and resizes leave in the spare slots, and when an enumerator gives up. Several tests
 * look past the count into the public buffer, because slots there can still hold old contents.
 * Others follow the private version number, which changes of the list raise and enumerators
 * compare on each step. Two tables of labelled actions feed theories that apply each action to a
 * fresh two-element list.
 */
using VantuCommon;

namespace GameCore.Tests.Collections;

public class FastListTests
{
    static FastList<string?> Of(params string?[] items)
    {
        var list = new FastList<string?>();
        list.AddRange(items);
        return list;
    }

    /// <summary>
    /// Reads the private counter by reflection. The field name is a string, so renaming m_Version
    /// compiles and then fails here on the null field.
    /// </summary>
    static int Version<T>(FastList<T> list)
        => (int)typeof(FastList<T>).GetField("m_Version", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(list)!;

    [Fact]
    public void Growth_doubles_the_requested_capacity_and_keeps_elements()
    {
        var list = new FastList<int>();
        Assert.Equal(16, list.capacity);
        // Capacity becomes twice the size asked for, not twice the old capacity: the 17th element
        // exceeds 16 and gives 34, the 35th exceeds 34 and gives 70.
        for (int i = 0; i < 17; i++) list.Add(i);
        Assert.Equal(34, list.capacity);
        for (int i = 17; i < 35; i++) list.Add(i);
        Assert.Equal(70, list.capacity);
        Assert.Equal(Enumerable.Range(0, 35), list);

        // Doubling the request also lets a list of capacity 0 grow: one element asks for 1 and
        // gets 2.
        var empty = new FastList<int>(0);
        empty.Add(1);
        Assert.Equal(2, empty.capacity);

        var sized = new FastList<int>();
        int v = Version(sized);
        // A request of 10 fits in 16, so neither capacity nor version moves. The request of 20
        // below reallocates to 40 and raises the version by one.
        sized.EnsureCapacity(10);
        Assert.Equal((16, v), (sized.capacity, Version(sized)));
        sized.EnsureCapacity(20);
        Assert.Equal((40, v + 1), (sized.capacity, Version(sized)));
    }

    [Fact]
    public void Growth_clears_the_old_array_of_references()
    {
        var list = new FastList<string?>(1);
        list.Add("a");
        // Keeps hold of the first array, of length 1, so it can be inspected after the second Add
        // replaces it. Its slot must be null, or the old array would go on referencing the
        // element.
        var old = list.buffer;
        list.Add("b");
        Assert.Null(old[0]);
        Assert.Equal(["a", "b"], list);
    }

    /// <summary>
    /// Each row holds a label, a call that must be refused on the list [a, b], and the parameter
    /// the exception must name. The count itself is out of range for get, set and both removals,
    /// while Insert is refused only beyond it.
    /// </summary>
    public static TheoryData<string, Action<FastList<string?>>, string> IndexErrors => new()
    {
        { "get at count", l => _ = l[l.Count], "index" },
        { "get negative", l => _ = l[-1], "index" },
        { "set at count", l => l[l.Count] = "x", "index" },
        { "insert past count", l => l.Insert(l.Count + 1, "x"), "index" },
        { "RemoveAt at count", l => l.RemoveAt(l.Count), "index" },
        { "RemoveAtSwapBack at count", l => l.RemoveAtSwapBack(l.Count), "index" },
        { "SetSize above capacity", l => l.SetSize(l.capacity + 1), "size" },
        { "SetSize negative", l => l.SetSize(-1), "size" },
        { "CopyTo array at its length", l => l.CopyTo(new string?[3], 3), "arrayIndex" },
        { "CopyTo empty list", l => l.CopyTo(new List<string?>(), 0), "listIndex" },
        { "CopyTo list at its count", l => l.CopyTo(new List<string?> { "q" }, 1), "listIndex" },
    };

    [Theory, MemberData(nameof(IndexErrors))]
    public void Bad_positions_name_their_parameter(string because, Action<FastList<string?>> act, string param)
    {
        var list = Of("a", "b");
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => act(list));
        // Compared through Assert.True so that a failure shows the label of the row.
        Assert.True(param == e.ParamName, because);
        // A refused call must leave the elements as they were.
        Assert.Equal(["a", "b"], list);
    }

    [Fact]
    public void Insert_at_the_count_appends_and_shifts_otherwise()
    {
        var list = Of("a", "c");
        // Traced: [a, c] becomes [a, c, d] at index 2, which is the count, then [a, b, c, d], then
        // [_, a, b, c, d].
        list.Insert(2, "d");
        list.Insert(1, "b");
        list.Insert(0, "_");
        Assert.Equal(["_", "a", "b", "c", "d"], list);
    }

    [Fact]
    public void Removals_shift_or_swap_and_clear_vacated_reference_slots()
    {
        var list = Of("a", "b", "c", "d");
        // The last element "d" fills the gap at index 1 and slot 3 is cleared. Order is lost here,
        // whereas the Remove below shifts and keeps it.
        Assert.True(list.RemoveSwapBack("b"));
        Assert.Equal(["a", "d", "c"], list);
        Assert.Null(list.buffer[3]);

        Assert.True(list.Remove("a"));
        Assert.Equal(["d", "c"], list);
        Assert.Null(list.buffer[2]);
        Assert.False(list.Remove("zz"));
        Assert.False(list.RemoveSwapBack("zz"));

        list.RemoveAtSwapBack(1); // the last one: nothing to swap
        list.RemoveAt(0);
        Assert.Empty(list);
        Assert.All(list.buffer, Assert.Null);

        var withNull = Of("x", null, "y", null);
        // Null can be searched for like any value, and only its first occurrence goes.
        Assert.True(withNull.Remove(null));
        Assert.Equal(["x", "y", null], withNull);
    }

    [Fact]
    public void Value_type_slots_keep_old_contents_after_clear()
    {
        var list = new FastList<int>();
        list.AddRange([1, 2, 3]);
        // For value types Clear resets the count and leaves the slots alone, so 1, 2, 3 are still
        // there to be exposed below.
        list.Clear();
        Assert.Equal(16, list.capacity);
        list.SetSize(3); // exposes the spare slots as they are
        Assert.Equal([1, 2, 3], list);
    }

    [Fact]
    public void ChangeSize_resets_only_as_asked()
    {
        var list = new FastList<int>();
        list.AddRange([1, 2, 3]);
        // Shrinking leaves 2 and 3 in the spare slots, and growing without a reset brings them
        // back. With the flag true, the slots regained are zeroed while the kept element 1 stays.
        list.ChangeSize(1, false);
        list.ChangeSize(3, false);
        Assert.Equal([1, 2, 3], list);
        list.ChangeSize(1, false);
        list.ChangeSize(3, true);
        Assert.Equal([1, 0, 0], list);
        // Growing past the capacity of 16 follows the doubling rule, so 40 elements give 80 slots.
        list.ChangeSize(40, false);
        Assert.Equal((40, 80), (list.Count, list.capacity));

        // Reference slots are cleared on shrinking even with the flag false, unlike the int slots
        // above.
        var refs = Of("a", "b", "c");
        refs.ChangeSize(1, false);
        Assert.Null(refs.buffer[1]);
        Assert.Null(refs.buffer[2]);
    }

    [Fact]
    public void SetSize_to_the_count_leaves_the_version()
    {
        var list = Of("a");
        int v = Version(list);
        // Asking for the current size is no change, so enumerators under way stay valid, even when
        // a reset is requested.
        list.SetSize(1);
        list.ChangeSize(1, true);
        Assert.Equal(v, Version(list));
    }

    /// <summary>
    /// The arguments are picked so that each call has an effect on [a, b]: size 1 differs from the
    /// count of 2, and 100 exceeds the capacity.
    /// </summary>
    public static TheoryData<string, Action<FastList<string?>>> Changes => new()
    {
        { "Add", l => l.Add("x") },
        { "Insert", l => l.Insert(0, "x") },
        { "Remove", l => l.Remove("a") },
        { "RemoveAt", l => l.RemoveAt(0) },
        { "RemoveSwapBack", l => l.RemoveSwapBack("a") },
        { "RemoveAtSwapBack", l => l.RemoveAtSwapBack(0) },
        { "Clear", l => l.Clear() },
        { "SetSize", l => l.SetSize(1) },
        { "ChangeSize", l => l.ChangeSize(5, false) },
        { "SetDirty", l => l.SetDirty() },
        { "EnsureCapacity growing", l => l.EnsureCapacity(100) },
    };

    [Theory, MemberData(nameof(Changes))]
    public void A_change_during_a_walk_fails_the_next_step(string because, Action<FastList<string?>> change)
    {
        var list = Of("a", "b");
        var e = list.GetEnumerator();
        Assert.True(e.MoveNext());
        change(list);
        var error = Assert.Throws<InvalidOperationException>(() => e.MoveNext());
        // The whole message text is compared, so rewording it in FastList breaks each row.
        Assert.True("在遍历List时，List已被修改" == error.Message, because);
        // Once the list has changed, reading Current is refused as well as stepping.
        Assert.Throws<InvalidOperationException>(() => e.Current);
    }

    [Fact]
    public void Clear_of_an_empty_list_still_fails_an_older_walk()
    {
        var list = new FastList<int>();
        var e = list.GetEnumerator();
        // The count stays 0, yet Clear still raises the version, so the enumerator made before it
        // fails.
        list.Clear();
        Assert.Throws<InvalidOperationException>(() => e.MoveNext());
    }

    [Fact]
    public void Enumerator_walks_resets_and_refuses_use_after_dispose()
    {
        var list = Of("a", "b");
        var e = list.GetEnumerator();
        Assert.True(e.MoveNext());
        Assert.True(e.MoveNext());
        Assert.Equal("b", e.Current);
        Assert.False(e.MoveNext());
        Assert.Equal("b", e.Current); // the position stays on the last element
        e.Reset();
        Assert.True(e.MoveNext());
        Assert.Equal("a", e.Current);
        list[1] = "B"; // setting an element is not a change of the list
        Assert.True(e.MoveNext());
        Assert.Equal("B", e.Current);
        e.Dispose();
        Assert.Equal("Enumerator", Assert.Throws<ObjectDisposedException>(() => e.MoveNext()).ObjectName);
        Assert.Throws<ObjectDisposedException>(() => e.Current);

        // Walking through the interface takes a new enumerator, which the disposed one does not
        // affect.
        IEnumerable<string?> boxed = list;
        Assert.Equal(["a", "B"], boxed.ToList());
    }

    [Fact]
    public void Search_and_copy()
    {
        var list = Of("a", "b", "a");
        Assert.True(list.Contains("b"), "Contains");
        Assert.Equal(0, list.IndexOf("a"));
        Assert.Equal(-1, list.IndexOf("z"));
        // SetSize only moves the count. The three references stay in their slots, and the
        // SetSize(3) below brings them back, where shrinking by ChangeSize would have cleared
        // them.
        list.SetSize(0);
        Assert.False(list.Contains("a"), "spare slots are not searched");
        list.SetSize(3);

        var array = new string?[5];
        list.CopyTo(array, 1);
        Assert.Equal(new string?[] { null, "a", "b", "a", null }, array);
        // Index 1 is valid in an array of 3, but only two slots remain for three elements.
        // Assert.Throws wants the exact type, so this is ArgumentException and not its
        // out-of-range subclass.
        Assert.Throws<ArgumentException>(() => list.CopyTo(new string?[3], 1));

        var target = new List<string?> { "x", "y" };
        // Copying into a List inserts at the index and moves "y" back; copying into an array
        // overwrites.
        list.CopyTo(target, 1);
        Assert.Equal(["x", "a", "b", "a", "y"], target);
    }
}
