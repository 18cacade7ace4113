/*
 * Stateless helpers over the platform's immutable System.Tuple classes: the number of arguments
 * picks the Create overload, and the matching Unpack copies the items out in the same order.
 */
namespace Game.Core;

/// <summary>Creation and unpacking of tuples of two to four items.</summary>
public static class Tuple
{
    /// <summary>
    /// Item types are inferred from the arguments, so Create(7, "a") gives a pair typed int and
    /// string.
    /// </summary>
    public static System.Tuple<T1, T2> Create<T1, T2>(T1 item1, T2 item2) => new(item1, item2);

    public static System.Tuple<T1, T2, T3> Create<T1, T2, T3>(T1 item1, T2 item2, T3 item3) => new(item1, item2, item3);

    public static System.Tuple<T1, T2, T3, T4> Create<T1, T2, T3, T4>(T1 item1, T2 item2, T3 item3, T4 item4) => new(item1, item2, item3, item4);

    public static void Unpack<T1, T2>(System.Tuple<T1, T2> tuple, out T1 item1, out T2 item2)
    {
        // System.Tuple is a reference type, so null can arrive; this throws before any out
        // variable is written.
        ArgumentNullException.ThrowIfNull(tuple);
        item1 = tuple.Item1;
        item2 = tuple.Item2;
    }

    public static void Unpack<T1, T2, T3>(System.Tuple<T1, T2, T3> tuple, out T1 item1, out T2 item2, out T3 item3)
    {
        ArgumentNullException.ThrowIfNull(tuple);
        item1 = tuple.Item1;
        item2 = tuple.Item2;
        item3 = tuple.Item3;
    }

    public static void Unpack<T1, T2, T3, T4>(System.Tuple<T1, T2, T3, T4> tuple, out T1 item1, out T2 item2, out T3 item3, out T4 item4)
    {
        // Checked before the first item is read, so null raises ArgumentNullException rather than
        // NullReferenceException.
        ArgumentNullException.ThrowIfNull(tuple);
        item1 = tuple.Item1;
        item2 = tuple.Item2;
        item3 = tuple.Item3;
        item4 = tuple.Item4;
    }
}
