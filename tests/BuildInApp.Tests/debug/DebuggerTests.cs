/*
 * Drives the in-game debug window as a player would: messages go in through EngineLog, frames are
 * stepped by hand, and the controls drawn in the latest frame are read back from Gui. The
 * constructor puts one Debugger in a fresh player, and Press and Expand work its buttons with a
 * simulated mouse. Results show only after another Frame, because the window is redrawn frame by
 * frame. Input, screen size and quality names are static, so tests that change them rely on a
 * reset afterwards.
 */
using System.Numerics;
using Engine;

namespace BuildInApp.Tests.debug;

public class DebuggerTests : PlayerTest
{
    readonly Debugger m_Debugger;

    public DebuggerTests()
    {
        Screen.SetSizeFromHost(1280, 720, false);
        Ui.Install(Player);
        m_Debugger = new GameObject("Debugger").AddComponent<Debugger>();
        Frame(); // Start: subscribes to the engine's log
    }

    public override void Dispose()
    {
        // Both are static: a held button or a shortened list of quality names would otherwise
        // reach the next test.
        Input.Reset();
        QualitySettings.Names = ["Very Low", "Low", "Medium", "High", "Very High", "Ultra"];
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// A click takes two frames, one with the button down and one with it up. The control is looked
    /// up in the last drawn frame, so it must already be on screen, and its text must match,
    /// including any counter in it.
    /// </summary>
    void Press(string kind, string text)
    {
        var control = Gui.FindControl(kind, text) ?? throw new Xunit.Sdk.XunitException($"no {kind} \"{text}\" on screen");
        Input.MousePosition = control.Rect.Center;
        Input.SetMouseButton(0, true);
        Frame();
        Input.SetMouseButton(0, false);
        Frame();
    }

    /// <summary>
    /// The button's text depends on whether a frame rate has been worked out yet, so both forms are
    /// handled. Call it only while collapsed, since the same button also folds the window up again.
    /// </summary>
    void Expand()
    {
        Press("Button", m_Debugger._lastShowFPSTime > 0 ? "FPS:" + m_Debugger._fps : "FPS:--");
        Assert.True(m_Debugger._expansion);
    }

    /// <summary>
    /// Evaluated afresh at each use, so it reflects the last frame drawn and not the moment a test
    /// first asked.
    /// </summary>
    static IEnumerable<string> Labels => Gui.Controls.Where(c => c.Kind == "Label").Select(c => c.Text);

    [Fact]
    public void Messages_are_counted_by_class_and_colour_the_frame_rate_button()
    {
        EngineLog.Assert(false, "fatal one");
        Assert.Equal(Color.White, m_Debugger._fpsColor); // an assert leaves the colour alone
        EngineLog.Info("info one");
        EngineLog.Warning("warn one");
        Assert.Equal(Color.Yellow, m_Debugger._fpsColor);
        EngineLog.Exception(new InvalidOperationException("boom"));
        Assert.Equal(Color.Red, m_Debugger._fpsColor);
        EngineLog.Warning("warn two");
        // A later warning must not hide an earlier error: the colour stays red.
        Assert.Equal(Color.Red, m_Debugger._fpsColor);
        // In the order info, warning, error, fatal: the exception counts as an error and the
        // assert as fatal, making 1 + 2 + 1 + 1 = 5 messages.
        Assert.Equal((1, 2, 1, 1), (m_Debugger._infoLogCount, m_Debugger._warningLogCount, m_Debugger._errorLogCount, m_Debugger._fatalLogCount));
        Assert.Equal(["Fatal", "Info", "Warning", "Error", "Warning"], m_Debugger._logInformations.Select(l => l.type));
        Assert.Matches(@"^\d\d:\d\d:\d\d$", m_Debugger._logInformations[0].time);
        Assert.Equal("System.InvalidOperationException: boom", m_Debugger._logInformations[3].message);
    }

    [Fact]
    public void The_collapsed_button_expands_and_the_frame_rate_button_collapses_again()
    {
        Frame();
        var collapsed = Gui.FindControl("Button", "FPS:--")!.Value;
        Assert.Equal((80f, 30f), (collapsed.Rect.Width, collapsed.Rect.Height));
        Expand();
        Assert.Equal((600f, 360f), (m_Debugger._windowRect.Width, m_Debugger._windowRect.Height));
        foreach (var tab in new[] { "Console", "Memory", "System", "Screen", "Quality", "Environment", "Clear" })
            Assert.NotNull(Gui.FindControl("Button", tab));
        // Still "--" because too little time has passed for a first frame rate; more frames before
        // this point could change the text and break the lookup.
        Press("Button", "FPS:--");
        Assert.False(m_Debugger._expansion);
        Assert.Equal((100f, 60f), (m_Debugger._windowRect.Width, m_Debugger._windowRect.Height));
    }

    [Fact]
    public void Filters_hide_rows_but_keep_counting_and_the_selection_stays_in_the_detail_view()
    {
        EngineLog.Info("hello info");
        EngineLog.Error("bad thing");
        Expand();
        Assert.Contains("hello info", Labels);
        // Select the info message by its row's toggle (the first toggle without text).
        var rowToggle = Gui.Controls.First(c => c.Kind == "Toggle" && c.Text == "");
        Input.MousePosition = rowToggle.Rect.Center; Input.SetMouseButton(0, true); Frame(); Input.SetMouseButton(0, false); Frame();
        Assert.Equal(0, m_Debugger._currentLogIndex);
        // The row shows the bare message, while the detail view adds a blank line after it, so
        // this prefix tells the two apart.
        Assert.Contains(Labels, l => l.StartsWith("hello info\r\n\r\n", StringComparison.Ordinal));

        Press("Toggle", "Info [1]");
        Assert.False(m_Debugger._showInfoLog);
        EngineLog.Info("second info");
        Frame();
        // The counter in the filter's text rises to 2 although the new row is hidden, so filtering
        // affects display only.
        Assert.NotNull(Gui.FindControl("Toggle", "Info [2]"));
        Assert.DoesNotContain("second info", Labels);
        Assert.Contains("bad thing", Labels);
        Assert.Contains(Labels, l => l.StartsWith("hello info\r\n\r\n", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(3_000f)]
    [InlineData(100_000f)]
    public void A_long_list_with_some_multi_line_messages_places_each_shown_row_below_the_ones_before(float scroll)
    {
        const int n = 400;
        // Rows 2, 52, 102 and so on up to 352 get a second line, eight tall rows among 400, so
        // that assuming one height for all would misplace the rows after them.
        for (int i = 0; i < n; i++) EngineLog.Info(i % 50 == 2 ? "line " + i + "\nmore" : "line " + i);
        Expand();
        Frame();
        // The console opens at the newest line.
        Assert.Contains(Gui.Controls, c => c.Kind == "Label" && c.Text == "line 399");
        // Back to the top, so that rows 0 to 3 are drawn and their heights can be measured.
        m_Debugger._scrollLogView = Vector2.Zero;
        Frame();
        Frame();
        float Top(string text) => Gui.Controls.First(c => c.Kind == "Label" && c.Text.StartsWith(text, StringComparison.Ordinal)).Rect.Y;
        float first = Top("line 0");
        float single = Top("line 1") - first;  // one-line row and spacing
        float tall = Top("line 3") - Top("line 2"); // a row with a line break is taller
        Assert.True(tall > single);

        m_Debugger._scrollLogView = new Vector2(0, scroll);
        Frame();
        Frame();
        // Read back instead of reusing the argument, because a request beyond the end, such as
        // 100,000, need not be kept as the actual offset.
        float scrolled = m_Debugger._scrollLogView.Y;
        var shown = Gui.Controls.Where(c => c.Kind == "Label" && c.Text.StartsWith("line ", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(shown);
        float expected = first - scrolled;
        // Walks all messages, adding up heights, and compares a position only when the message is
        // the next one drawn; rows out of view just add their height. At offset 0, row 5 is
        // expected at first + 4 x single + tall, since row 2 is the tall one above it.
        for (int i = 0, next = 0; i < n && next < shown.Count; i++)
        {
            if (shown[next].Text.StartsWith("line " + i + (i % 50 == 2 ? "\n" : ""), StringComparison.Ordinal) && (i % 50 == 2 || shown[next].Text == "line " + i))
            {
                Assert.Equal(expected, shown[next].Rect.Y);
                next++;
            }
            expected += i % 50 == 2 ? tall : single;
        }
        if (scroll > 10_000) Assert.Equal("line 399", shown[^1].Text);
    }

    [Fact]
    public void Clear_empties_the_list_the_counters_and_the_detail_view()
    {
        EngineLog.Error("bad thing");
        Expand();
        // Selects the error directly, so there is a detail view for Clear to empty; -1 afterwards
        // means nothing is selected.
        m_Debugger._currentLogIndex = 0;
        Press("Button", "Clear");
        Assert.Empty(m_Debugger._logInformations);
        Assert.Equal((0, 0, 0, 0, -1), (m_Debugger._infoLogCount, m_Debugger._warningLogCount, m_Debugger._errorLogCount, m_Debugger._fatalLogCount, m_Debugger._currentLogIndex));
        Assert.Equal(Color.White, m_Debugger._fpsColor);
        Assert.DoesNotContain(Labels, l => l.Contains("bad thing"));
    }

    [Theory]
    [InlineData(480, 640)]
    [InlineData(1280, 720)]
    public void Every_tab_and_the_panes_lie_on_screen_opening_at_the_newest_line(int width, int height)
    {
        Screen.SetSizeFromHost(width, height, false);
        try
        {
            for (int i = 0; i < 60; i++) EngineLog.Info("message " + i);
            Expand();
            Frame();
            var screen = new Rect(0, 0, width, height);
            foreach (var tab in new[] { "Console", "Memory", "System", "Screen", "Quality", "Environment" })
            {
                var button = Gui.FindControl("Button", tab) ?? throw new Xunit.Sdk.XunitException($"no tab {tab}");
                Assert.True(button.Rect.X >= 0 && button.Rect.XMax <= width && button.Rect.YMax <= height, $"the tab {tab} at {button.Rect} leaves the {width}x{height} screen");
            }
            Assert.Contains(Labels, l => l == "message 59");
            // Sixty rows are more than the pane holds, so the first one missing while the last is
            // drawn shows that the list opened at its end.
            Assert.DoesNotContain(Labels, l => l == "message 0");
            Assert.True(m_Debugger._windowRect.XMax <= screen.XMax && m_Debugger._windowRect.YMax <= screen.YMax);
        }
        finally { Screen.SetSizeFromHost(1280, 720, false); }
    }

    [Fact]
    public void The_information_tabs_show_their_panels()
    {
        Expand();
        Press("Button", "System");
        Assert.Contains("处理器数量：" + Environment.ProcessorCount, Labels);
        Assert.Contains("操作系统：" + SystemInfo.OperatingSystem, Labels);
        Press("Button", "Environment");
        Assert.Contains(Application.EngineName + "版本：" + Application.EngineVersion, Labels);
        Assert.NotNull(Gui.FindControl("Button", "退出程序"));
        Press("Button", "System");
        // Zero stands for a value the system could not supply, and the panel must say unknown
        // instead of printing 0.
        SystemInfo.GraphicsMemorySize = 0;
        SystemInfo.GraphicsDeviceId = 0;
        Frame();
        Assert.Contains("显存：未知 unknown", Labels);
        Assert.Contains("显卡标识：未知 unknown", Labels);
        SystemInfo.GraphicsMemorySize = 2048;
        Frame();
        Assert.Contains("显存：2048MB", Labels);
        Press("Button", "Memory");
        Assert.Contains(Labels, l => l.StartsWith("托管堆：", StringComparison.Ordinal) && l.EndsWith("MB", StringComparison.Ordinal));
        Assert.Contains(Labels, l => l.StartsWith("进程内存：", StringComparison.Ordinal));
        Press("Button", "Screen");
        Assert.Contains("分辨率：" + Screen.CurrentResolution, Labels);

        // A single level is both the lowest and the highest; the label is expected to call it the
        // lowest.
        QualitySettings.Names = ["Only"];
        Press("Button", "Quality");
        Assert.Contains("图形质量：Only [最低]", Labels);
        QualitySettings.Names = ["Low", "Mid", "High"];
        // From the middle of three levels, one press of the raise button must reach index 2,
        // "High", which is marked as the highest.
        QualitySettings.SetQualityLevel(1);
        Press("Button", "提升一级图形质量");
        Assert.Contains("图形质量：High [最高]", Labels);
    }

    [Fact]
    public void The_memory_tab_unloads_unused_assets_and_collects_garbage()
    {
        int unloads = 0;
        void Count() => unloads++;
        // The event is static, so the handler is removed in the finally block; otherwise it would
        // go on counting for other tests.
        Resources.UnloadingUnusedAssets += Count;
        try
        {
            Expand();
            Press("Button", "Memory");
            Press("Button", "卸载未使用的资源");
            Assert.Equal(1, unloads);

            int fullCollections = GC.CollectionCount(GC.MaxGeneration);
            Press("Button", "使用GC垃圾回收");
            // Only the oldest generation is counted, so a minor collection would not satisfy this.
            // The comparison is "greater than" because the runtime may also collect by itself.
            Assert.True(GC.CollectionCount(GC.MaxGeneration) > fullCollections, "the garbage button ran no full collection");
            Assert.Equal(1, unloads); // collecting is not unloading
        }
        finally { Resources.UnloadingUnusedAssets -= Count; }
    }

    [Fact]
    public void Frame_rate_is_computed_once_a_second_of_real_time_has_passed()
    {
        // The constructor already ran one frame, so nine are counted after this loop, and the rate
        // stays 0 until the tenth.
        for (int i = 0; i < 8; i++) Frame(0.1);
        Assert.Equal(0, m_Debugger._fps);
        Frame(0.1); // one second after start-up, ten frames counted
        Assert.Equal(10, m_Debugger._fps);
    }

    [Fact]
    public void With_debugging_off_nothing_is_drawn_or_captured_but_the_flag_is_copied_and_the_object_kept()
    {
        var go = new GameObject("Off");
        // Kept inactive while the component is added and its flags are set, so that activation is
        // what first sees those values.
        go.SetActive(false);
        var off = go.AddComponent<Debugger>();
        off.AllowDebugging = false;
        off.isZiAn = true;
        // Cleared first, so that finding it true right after activation, before any frame, proves
        // it was copied from the component.
        Debugger.IsZiAn = false;
        // The constructor's debugger would draw its own window and make the check for a missing
        // one fail.
        EngineObject.DestroyImmediate(m_Debugger.GameObject);
        go.SetActive(true);
        Assert.True(Debugger.IsZiAn);
        Frame();
        EngineLog.Error("unseen");
        Frame();
        Assert.Empty(off._logInformations);
        Assert.Null(Gui.FindControl("Window", "DEBUGGER"));
        Assert.Same(SceneManager.KeepAliveScene, go.Scene);
    }
}
