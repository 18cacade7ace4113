/*
 * Checks the resource loading helpers against assets registered in memory, reading results from a
 * log recorder. The built-in assets are static, so they are cleared both before and after each
 * test.
 */
using Engine;
using static Game.Core.Utility.AssetRelate;

namespace GameCore.Tests.Utility;

public class AssetRelateTests : PlayerTest
{
    readonly LogRecorder m_Log;

    public AssetRelateTests()
    {
        m_Log = new LogRecorder();
        Resources.ClearBuiltIn();
    }

    public override void Dispose()
    {
        Resources.ClearBuiltIn();
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void Loads_that_find_nothing_log_one_error_and_give_null()
    {
        var icon = new Sprite("ui.png", new Rect(0, 0, 8, 8), "icon");
        Resources.Add("Sprites/icon", icon);
        // The sprite helper adds the "Sprites/" prefix itself; the general loader on the next line
        // needs the full path.
        Assert.Same(icon, ResourcesLoadSprite("icon"));
        Assert.Same(icon, ResourcesLoadCheckNull<Sprite>("Sprites/icon"));
        Assert.Null(ResourcesLoadSprite("missing"));
        Assert.Null(ResourcesLoadCheckNull<TextAsset>("Sprites/icon")); // wrong type counts as missing
        Assert.Equal(["Resources.Load [ Sprites/missing ] is Null !!", "Resources.Load [ Sprites/icon ] is Null !!"], m_Log.Of(LogType.Error));
    }

    [Fact]
    public void LoadFile_logs_each_line_and_is_silent_without_a_file()
    {
        // Mixes both line endings: the expected lines carry no leftover carriage return.
        Resources.Add("notes", new TextAsset("notes", "one\r\ntwo\nthree"));
        LoadFile("notes");
        LoadFile("nothing");
        Assert.Equal(["one", "two", "three"], m_Log.Of(LogType.Log));
        Assert.Single(m_Log.Lines.Select(l => l.Type).Distinct());
    }
}
