/*
 * Checks that preferences survive on disk, first through PrefsStore directly and then through the
 * static PlayerPrefs used by games. A reopen is imitated by building a second store on the same
 * path, or by starting a new player. Damaged files are written by hand to see that their content
 * is moved aside or left alone, but not overwritten.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Engine;

namespace Engine.Tests.Storage;

public class PrefsStoreTests : PlayerTest
{
    /// <summary>
    /// A fresh directory for each test instance keeps the tests' files apart; Dispose removes it.
    /// </summary>
    readonly string m_Dir = Directory.CreateTempSubdirectory("gravelorn-prefs-").FullName;
    /// <summary>
    /// The "nested" folder does not exist at first, so Save has to create it.
    /// </summary>
    string File_ => Path.Combine(m_Dir, "nested", "PlayerPrefs.json");

    public override void Dispose()
    {
        // FilePath is static and outlives the test, so it is turned away from the file under test
        // before the base class shuts down.
        PlayerPrefs.FilePath = Path.Combine(m_Dir, "unused.json");
        base.Dispose();
        // Cleaning up is best effort: a file still held open must not fail a test that passed.
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void Values_of_each_type_survive_a_reopen_and_the_file_is_invariant_JSON()
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");   // a comma for the decimal point
        try
        {
            var store = new PrefsStore(File_);
            store.SetInt("best", 42);
            store.SetFloat("volume", 0.75f);
            store.SetString("name", "玩家 one");
            store.Save();
            Assert.False(store.HasUnsavedChanges);
            // The preferences file must be alone in its folder, so a save may leave no temporary
            // file behind.
            Assert.Equal(["PlayerPrefs.json"], Directory.GetFiles(Path.GetDirectoryName(File_)!).Select(Path.GetFileName));

            var again = new PrefsStore(File_);
            Assert.Equal((42, 0.75f, "玩家 one"), (again.GetInt("best"), again.GetFloat("volume"), again.GetString("name")));
            Assert.Equal((7, 1.5f, "none"), (again.GetInt("missing", 7), again.GetFloat("missing", 1.5f), again.GetString("missing", "none")));
            // Under de-DE a culture-dependent write would give "0,75", which is not a valid JSON
            // number.
            Assert.Contains("0.75", File.ReadAllText(File_));
            var json = JsonNode.Parse(File.ReadAllText(File_))!;
            Assert.Equal(42, json["ints"]!["best"]!.GetValue<int>());
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void A_key_holds_one_value_and_deletes_are_saved()
    {
        var store = new PrefsStore(File_);
        store.SetInt("k", 1);
        store.SetString("k", "text");
        // Setting the string removes the integer stored under the same key, so GetInt falls back
        // to its default, 0.
        Assert.Equal((0, "text"), (store.GetInt("k"), store.GetString("k")));
        store.SetInt("gone", 3);
        store.Save();
        store.DeleteKey("gone");
        // A delete counts as a change too; otherwise the key would come back on the next load.
        Assert.True(store.HasUnsavedChanges);
        store.Save();
        var again = new PrefsStore(File_);
        Assert.False(again.HasKey("gone"));
        Assert.True(again.HasKey("k"));
        // JSON has no number for NaN, so it is refused when set and not later, in Save.
        Assert.Throws<ArgumentOutOfRangeException>(() => again.SetFloat("f", float.NaN));
    }

    [Fact]
    public void An_unreadable_file_is_set_aside_and_the_store_starts_empty()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(File_)!);
        // JSON cut off in the middle, as an interrupted write would leave it.
        File.WriteAllText(File_, "{ \"ints\": { \"best\": ");
        var store = new PrefsStore(File_);
        Assert.False(store.HasKey("best"));
        Assert.True(File.Exists(File_ + ".bad"));
        store.SetInt("best", 5);
        // With the damaged file moved to ".bad", the store may save again under the normal name.
        store.Save();
        Assert.Equal(5, new PrefsStore(File_).GetInt("best"));
    }

    [Fact]
    public void An_unreadable_file_that_cannot_be_set_aside_is_said_so_and_never_saved_over()
    {
        // A directory with a file in it occupies the ".bad" name, so the damaged file cannot be
        // moved there.
        Directory.CreateDirectory(File_ + ".bad");
        File.WriteAllText(Path.Combine(File_ + ".bad", "in-the-way"), "");
        const string damaged = "{ \"ints\": { \"best\": ";
        File.WriteAllText(File_, damaged);
        var warnings = new List<string>();
        EngineLog.MessageReceived += (m, _, t) => { if (t == LogType.Warning) warnings.Add(m); };
        var store = new PrefsStore(File_);
        // The warning must report the failed move and must not also claim that the file was kept
        // under another name.
        Assert.Contains(warnings, w => w.Contains("nor moved aside", StringComparison.Ordinal) && !w.Contains("kept as", StringComparison.Ordinal));
        store.SetInt("best", 5);
        // Save throws instead of replacing the one copy of the damaged data, and the file stays
        // exactly as it was.
        Assert.Contains("nothing is saved over them", Assert.Throws<IOException>(store.Save).Message);
        Assert.Equal(damaged, File.ReadAllText(File_));
    }

    [Fact]
    public void The_game_facade_reads_the_file_again_in_a_new_run()
    {
        PlayerPrefs.FilePath = File_;
        PlayerPrefs.SetInt("best", 9);
        Assert.Equal(9, PlayerPrefs.GetInt("best"));
        // Unsaved changes are gone in the next run of the program; saved ones stay.
        Player.Dispose();
        // The value 9 was never saved, so a new run reading the file finds no such key. The
        // inherited player is disposed first, so that this one starts a new run.
        using (Player.Start(new ManualClock())) Assert.False(PlayerPrefs.HasKey("best"));
        PlayerPrefs.SetInt("best", 11);
        PlayerPrefs.Save();
        using (Player.Start(new ManualClock())) Assert.Equal(11, PlayerPrefs.GetInt("best"));
    }
}
