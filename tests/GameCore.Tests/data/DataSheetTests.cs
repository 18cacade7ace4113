/*
 * Tests how JSON tables become typed sheets, from the text of a single row up to blocking loads,
 * background loads and the processors run by DataStorage.Init. A table is an outer array whose
 * second element holds the column titles and whose records start at the fourth; the first and
 * third elements are ignored. The tests share one content build, but each starts with an empty
 * sheet registry. Many also compare the logged lines, so the wording of those messages is part of
 * what is checked.
 */
using System.Reflection;
using System.Text.Json;
using TestKit;
using Engine;
using Game.Core.Data;

namespace GameCore.Tests.Data;

using Data = Game.Core.Data.Data;

public sealed class DataSheetTests : AssetTest
{
    /// <summary>
    /// Id 7 occurs twice, to show which record Find returns. In this raw string the note holds an
    /// escaped backslash followed by n; the cell is copied into the record text without being
    /// escaped again, so the loaded note contains a real line break.
    /// </summary>
    const string k_Sheet = """
        [ "ignored", ["Id", "Name", "Flag", "Values", "Note"], { "also": "ignored" },
          [7, "seven", true, [1, 2], "a\\nb"],
          [8, "八", false, [], "plain"],
          [7, "again", false, [3], "later"] ]
        """;

    /// <summary>
    /// Built on first use and then shared by the tests of this class. The last BrokenRecord row
    /// lacks its Name cell, the second TypedRecord row has text in a number column, and
    /// MissingRecord has no table here on purpose.
    /// </summary>
    static readonly Lazy<LocalContentBuild> s_Build = new(() => new LocalContentBuild(new TestContent()
        .Text("SheetRecord", k_Sheet, "data")
        .Text("EmptyRecord", """[0, ["Id"], 2]""", "data")
        .Text("BrokenRecord", """[0, ["Id", "Name"], 0, [1, "one"], [2, "two"], [3]]""", "data")
        .Text("TypedRecord", """[0, ["Id", "Count"], 0, [1, 2], [2, "many"]]""", "data")));

    /// <summary>
    /// The test framework constructs the class anew for each test, so this empties the static
    /// registry every time; otherwise a sheet loaded earlier would be returned instead of loaded.
    /// The field is private and found by name, so renaming m_AllSheets makes this constructor fail.
    /// </summary>
    public DataSheetTests() : base(s_Build.Value)
    {
        ((Dictionary<string, object>)typeof(DataStorage).GetField("m_AllSheets", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null)!).Clear();
    }

    // The load's signal once it has completed, null before.
    static bool? Outcome<T>(DataSheet<T> sheet) where T : Data => sheet.WhenLoaded.IsCompleted ? sheet.IsLoaded : null;

    /// <summary>
    /// Each case gives titles, a row and the expected object text. Numbers keep their written form
    /// (1.50 does not become 1.5), spaces inside a list are dropped, and string contents go in
    /// without being escaped again.
    /// </summary>
    public static TheoryData<string, string, string> RecordTexts => new()
    {
        { """["Id", "Name"]""", """[7, "text"]""", """{"Id":7,"Name":"text"}""" },
        { """["On", "Off"]""", """[true, false]""", """{"On":true,"Off":false}""" },
        { """["List"]""", """[[1, 2,  "x"]]""", """{"List":[1,2,"x"]}""" },
        { """["Note"]""", """["a\\nb"]""", """{"Note":"a\nb"}""" },
        { """["Price", "Nothing"]""", """[1.50, null]""", """{"Price":1.50,"Nothing":null}""" },
    };

    [Theory]
    [MemberData(nameof(RecordTexts))]
    public void Each_row_becomes_an_object_text_in_title_order_with_cells_written_by_kind(string titles, string row, string expected)
    {
        using var t = JsonDocument.Parse(titles);
        using var r = JsonDocument.Parse(row);
        var names = t.RootElement.EnumerateArray().Select(e => e.GetString()!).ToArray();
        Assert.Equal(expected, DataJson.RecordText(names, r.RootElement));
    }

    /// <summary>
    /// Mixes good tables with ones that fail at different depths: a row with a cell too many, a
    /// null title, a short row, a wrong cell type, text after the end, a row that is no array, and
    /// outer values of the wrong shape. The escaped quote decodes to a bare quote, which then ends
    /// the string early in the record text.
    /// </summary>
    public static TheoryData<string> Sheets => new()
    {
        k_Sheet,
        """[0, ["Id", "Name", "Flag", "Values", "Note"], 0, [1, "a\u0041", true, [ 1 ,  2 ], "x", "extra"], [2, null, false, [], "\ud83d\ude00"]]""",
        """[0, ["Id", "Name"], 0, [1, "one"], [2, "a quote \" unescaped breaks the row"]]""",
        """[0, ["Id", null, "Name"], 0, [1, {"n": 1}, "one"]]""",
        """[0, ["Id", "Name"], 0, [1, "one"], [2, "two"], [3]]""",
        """[0, ["Id", "Count"], 0, [1, 2], [2, "many"]]""",
        """[0, ["Id", "Name"], 0, [1, "one"]] trailing""",
        """[0, ["Id", "Name"], 0, [1, "one"], 5]""",
        """{"Id": 1}""",
        """[0]""",
    };

    [Theory]
    [MemberData(nameof(Sheets))]
    public void The_one_pass_reading_gives_what_the_row_by_row_reading_gives_records_and_errors_alike(string text)
    {
        // Returns the records read before a failure together with the error's type and message, so
        // the comparison shows both where and how a reading stopped. Records are serialized so
        // that they can be compared as text.
        static (List<string> Records, string? Error) Read(Action<string, Action<SheetRecord>> read, string text)
        {
            var records = new List<string>();
            try { read(text, r => records.Add(JsonSerializer.Serialize(r, DataJson.Options))); }
            catch (Exception e) { return (records, e.GetType().Name + ": " + e.Message); }
            return (records, null);
        }
        // The row by row reader serves as the reference. A change to the rules for tables has to
        // be made in both readers, or this test fails.
        var expected = Read(DataJson.ReadRowByRow, text);
        var actual = Read(DataJson.ReadRecords, text);
        Assert.Equal(expected.Records, actual.Records);
        Assert.Equal(expected.Error, actual.Error);
    }

    [Fact]
    public void A_blocking_load_fills_the_sheet_in_asset_order_and_the_later_of_two_ids_wins()
    {
        var sheet = DataStorage.LoadSheet<SheetRecord>()!;
        Assert.True(sheet.IsLoaded);
        Assert.Equal(["seven", "八", "again"], sheet.FindAll().Select(r => r.Name));
        var first = sheet.FindAll()[0];
        Assert.Equal("a\nb", first.Note);
        Assert.True(first.Flag);
        Assert.Equal([1, 2], first.Values);
        // FindAll keeps both records with id 7, while Find gives the later one.
        Assert.Equal("again", sheet.Find(7)!.Name);
        Assert.Equal("GameCore.Tests.Data.SheetRecord Id = 8", sheet.Find(8)!.ToString());
        Assert.Same(sheet, DataStorage.LoadSheet<SheetRecord>());
        Assert.Same(sheet, DataStorage.GetSheet<SheetRecord>());
        Assert.Equal("again", DataAPI.FindConfig<SheetRecord>(7)!.Name);
        // Nothing may have been logged so far, so the warning checked below can only come from the
        // lookup of id 99.
        Assert.Empty(Log.Lines);

        Assert.Null(sheet.Find(99));
        Assert.Equal(["Failed to get table[SheetRecord] data, ID: 99"], Warnings);
    }

    [Fact]
    public void A_sheet_without_rows_is_empty_and_one_without_an_asset_is_registered_empty_with_an_error()
    {
        var empty = DataAPI.LoadConfig<EmptyRecord>()!;
        Assert.Empty(empty.FindAll());
        Assert.True(empty.IsLoaded);

        // GetSheet loads a sheet that is not registered yet. With no asset the load still
        // completes, so Outcome gives false and not null.
        var missing = DataStorage.GetSheet<MissingRecord>()!;
        Assert.Empty(missing.FindAll());
        Assert.False(missing.IsLoaded);
        Assert.False(Outcome(missing));
        // The empty sheet is registered, so this returns the same object and the error is logged
        // just once.
        Assert.Same(missing, DataStorage.LoadSheet<MissingRecord>());
        Assert.Equal(["Failed to get table[MissingRecord] data, asset is null."], Errors);
    }

    [Fact]
    public void A_blocking_load_of_a_broken_table_raises_to_the_caller_and_registers_nothing()
    {
        Assert.ThrowsAny<Exception>(() => DataStorage.LoadSheet<BrokenRecord>());
        // LoadSheet throws and hands no sheet back, so a second one is loaded directly to see what
        // remains: the two rows before the short one.
        var sheet = new DataSheet<BrokenRecord>();
        Assert.ThrowsAny<Exception>(sheet.Load);
        Assert.Equal([1, 2], sheet.FindAll().Select(r => r.Id));
        Assert.False(Outcome(sheet));
    }

    /// <summary>
    /// Rows are counted from 0 over the whole outer array, so the first record is row 3 and the
    /// faulty second TypedRecord is row 4. A short row names the first column without a cell. The
    /// loads are wrapped in functions because this data is made before the test's constructor has
    /// put the content in place.
    /// </summary>
    public static TheoryData<Func<Exception>, string> UnreadableRows => new()
    {
        { () => Record.Exception(() => new DataSheet<TypedRecord>().Load()), "table[TypedRecord] row 4, column \"Count\": " },
        { () => Record.Exception(() => new DataSheet<BrokenRecord>().Load()), "table[BrokenRecord] row 5, column \"Name\": the row has 1 cells for 2 columns" },
    };

    [Theory]
    [MemberData(nameof(UnreadableRows))]
    public void A_row_that_cannot_be_read_names_the_sheet_the_row_and_the_column(Func<Exception> load, string start)
    {
        var e = Assert.IsType<JsonException>(load());
        Assert.StartsWith(start, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_background_load_of_a_cell_of_the_wrong_type_logs_where_it_is()
    {
        var sheet = DataStorage.LoadSheetThread<TypedRecord>()!;
        RunUntil(() => sheet.WhenLoaded.IsCompleted);
        Frame();
        // The row before the faulty one is kept, and the error reaches the log because no caller
        // is waiting to catch it.
        Assert.Equal([1], sheet.FindAll().Select(r => r.Id));
        Assert.Contains("table[TypedRecord] row 4, column \"Count\"", Assert.Single(Exceptions));
    }

    [Fact]
    public void A_background_load_keeps_readers_on_the_empty_sheet_until_every_record_is_in_place()
    {
        var sheet = DataAPI.LoadConfigThread<SheetRecord>()!;
        // This list is checked again after the load and must still be empty, so the load has to
        // put a new list in place and not fill the one a reader may be walking.
        var before = sheet.FindAll();
        Assert.Empty(before);
        Assert.True(sheet.IsLoading);
        Assert.Same(sheet, DataStorage.GetSheet<SheetRecord>());

        RunUntil(() => sheet.WhenLoaded.IsCompleted);
        Frame();
        Assert.True(Outcome(sheet));
        Assert.True(sheet.IsLoaded);
        Assert.False(sheet.IsLoading);
        Assert.Empty(before);
        Assert.Equal(3, sheet.FindAll().Count);
        Assert.Equal("again", sheet.Find(7)!.Name);
        Assert.Equal(["Load Thread  table[SheetRecord] finish."], Warnings);
    }

    [Fact]
    public void A_background_load_of_a_broken_table_keeps_the_rows_before_the_fault_and_writes_no_finish_line()
    {
        var sheet = DataStorage.LoadSheetThread<BrokenRecord>()!;
        RunUntil(() => sheet.WhenLoaded.IsCompleted);
        Frame();
        Assert.False(Outcome(sheet));
        Assert.Equal([1, 2], sheet.FindAll().Select(r => r.Id));
        Assert.Single(Exceptions);
        Assert.Empty(Warnings);

        var missing = DataStorage.LoadSheetThread<MissingRecord>()!;
        RunUntil(() => missing.WhenLoaded.IsCompleted);
        Assert.False(Outcome(missing));
        Assert.Empty(missing.FindAll());
        // Unlike the blocking load, a background load of a missing asset logs no error; only the
        // completed signal with its false result tells.
        Assert.Empty(Errors);
    }

    [Fact]
    public void Init_hands_a_newly_loaded_sheet_to_each_processor_and_replaces_the_registered_one()
    {
        var before = DataStorage.LoadSheet<SheetRecord>();
        // These members are static and may hold calls from earlier, so they are cleared before
        // Init.
        SheetProcessor.Seen.Clear();
        BaseSheetProcessor.Called = NoParameterProcessor.Called = WrongParameterProcessor.Called = false;

        DataStorage.Init();

        // Init loads the sheet afresh although one is registered, and the processor must receive
        // the very object that ends up in the registry, once.
        var handed = Assert.Single(SheetProcessor.Seen);
        Assert.NotSame(before, handed);
        Assert.Equal(3, handed.FindAll().Count);
        Assert.Same(handed, DataStorage.GetSheet<SheetRecord>());
        // None of these three handlers may run, but only the one taking List<int> is reported; the
        // other two are passed over in silence.
        Assert.False(BaseSheetProcessor.Called);
        Assert.False(NoParameterProcessor.Called);
        Assert.False(WrongParameterProcessor.Called);
        Assert.Equal(["GameCore.Tests.Data.WrongParameterProcessor.OnPostprocessStore must take exactly one DataSheet<T> of a record type T; the processor is skipped."], Errors);
    }
}
