/*
 * Declares the record types and processors that the data sheet tests load and run. The processors
 * differ in the parameter of OnPostprocessStore, which decides whether DataStorage.Init calls
 * them. Calls are noted in static members that outlive a test, so a test must reset them before
 * Init.
 */
using Game.Core.Data;

namespace GameCore.Tests.Data;

using Data = Game.Core.Data.Data;

// Record types of the test sheets: fields and properties alike.
public sealed class SheetRecord : Data
{
    public string Name = "";
    public bool Flag;
    public int[] Values = [];
    public string Note { get; set; } = "";
}

public sealed class EmptyRecord : Data { }

public sealed class BrokenRecord : Data { public string Name = ""; }

public sealed class TypedRecord : Data { public int Count; }

public sealed class MissingRecord : Data { }

public sealed class SheetProcessor : DataProcessor
{
    public static readonly List<DataSheet<SheetRecord>> Seen = new();

    /// <summary>
    /// Private, so this also covers finding a handler that is not public.
    /// </summary>
    static void OnPostprocessStore(DataSheet<SheetRecord> sheet) => Seen.Add(sheet);
}

public sealed class BaseSheetProcessor : DataProcessor
{
    public static bool Called { get; set; }

    /// <summary>
    /// A sheet of the base type does not match a DataSheet&lt;SheetRecord&gt;, so this must stay
    /// uncalled.
    /// </summary>
    public static void OnPostprocessStore(DataSheet<Data> sheet) => Called = true;
}

public sealed class NoParameterProcessor : DataProcessor
{
    public static bool Called { get; set; }

    public static void OnPostprocessStore() => Called = true;
}

public sealed class WrongParameterProcessor : DataProcessor
{
    public static bool Called { get; set; }

    public static void OnPostprocessStore(List<int> values) => Called = true;
}

/// <summary>
/// Has no handler at all, which Init must pass over without an error.
/// </summary>
public sealed class NotReallyAProcessor : DataProcessor { }
