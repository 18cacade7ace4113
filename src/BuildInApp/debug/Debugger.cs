using System.Globalization;
using System.Numerics;
using Engine;

/// <summary>
/// The debug console: a small draggable window over the game with the frame rate; expanded, the captured log
/// messages with filters and details, and panels of memory, system, screen, quality and environment facts.
/// Also carries the launcher's agreement-mode switch.
/// </summary>
public class Debugger : Behaviour
{
    /// <summary>Master switch for log capture, frame counting and drawing.</summary>
    public bool AllowDebugging = true;

    /// <summary>Copied into <see cref="IsZiAn"/> when the component is created.</summary>
    public bool isZiAn = true;

    /// <summary>Agreement mode of the launch screen; false until a console is created.</summary>
    [ProcessWide("the agreement mode the program sets once at its start; the game reads it")]
    public static bool IsZiAn;

    /// <summary>One captured message.</summary>
    public readonly record struct LogData(string time, string type, string message, string stackTrace);

    public enum DebugType
    {
        Console = 0,
        Memory = 1,
        System = 2,
        Screen = 3,
        Quality = 4,
        Environment = 5,
    }

    // The list row of each message, composed once when it is captured: the window is rebuilt every frame.
    readonly record struct Row(string TypeLabel, string TimeLabel, Color Color, int Class, bool MultiLine);

    internal DebugType _debugType = DebugType.Console;
    internal readonly List<LogData> _logInformations = new();
    readonly List<Row> m_Rows = new();
    // Indices of the rows the filters show, kept up to date as messages arrive and rebuilt when a filter changes,
    // and the places in it of rows with line breaks: the runs of one-line rows between those are laid out only
    // where they show.
    readonly List<int> m_Shown = new();
    readonly List<int> m_ShownMultiLine = new();
    int m_ShownFilters = -1;
    int m_RunStart;
    Action<int>? m_RunRow;
    internal int _currentLogIndex = -1;
    internal int _infoLogCount, _warningLogCount, _errorLogCount, _fatalLogCount;
    internal bool _showInfoLog = true, _showWarningLog = true, _showErrorLog = true, _showFatalLog = true;
    internal Vector2 _scrollLogView, _scrollCurrentLogView, _scrollSystemView;
    internal bool _expansion;
    internal Rect _windowRect = new(0, 0, 100, 60);
    internal int _fps;
    internal Color _fpsColor = Color.White;
    internal int _frameNumber;
    internal float _lastShowFPSTime;

    const int k_Info = 0, k_Warning = 1, k_Error = 2, k_Fatal = 3;
    [ProcessWide("never written: a table of the console's texts")]
    static readonly string[] s_TypeTexts = ["Info", "Warning", "Error", "Fatal"];
    [ProcessWide("never written: a table of the console's texts")]
    static readonly string[] s_TypeLabels = ["[Info] ", "[Warning] ", "[Error] ", "[Fatal] "];
    [ProcessWide("never written: a table of the console's colours")]
    static readonly Color[] s_TypeColors = [Color.White, Color.Yellow, Color.Red, Color.Red];
    // The tab names are the console's own texts, the same in every build; the panels say in Chinese what they hold.
    [ProcessWide("never written: a table of the console's tabs")]
    static readonly (DebugType Tab, string Text)[] s_Tabs =
    [
        (DebugType.Console, "Console"), (DebugType.Memory, "Memory"), (DebugType.System, "System"),
        (DebugType.Screen, "Screen"), (DebugType.Quality, "Quality"), (DebugType.Environment, "Environment"),
    ];

    // The list keeps to the newest line from the moment the console opens until the player scrolls up.
    bool m_FollowNewest;
    Vector2 m_FollowedTo = new(float.NaN);
    const float k_ExpandedWidth = 600f, k_ExpandedHeight = 360f;
    const float k_Bottom = float.PositiveInfinity;   // the end of the list, wherever it is
    // The GUI's text size, and what a pane's box, scroll bar and label padding take from the window's width.
    const float k_GuiFontSize = 14f, k_PanePadding = 34f;

    protected override void Awake() => IsZiAn = isZiAn;

    protected override void Start()
    {
        if (AllowDebugging) EngineLog.MessageReceived += LogHandler;
        DontDestroyOnLoad(GameObject);
    }

    protected override void Update()
    {
        if (!AllowDebugging) return;
        _frameNumber += 1;
        float elapsed = Time.RealtimeSinceStartup - _lastShowFPSTime;
        if (elapsed >= 1f)
        {
            _fps = (int)(_frameNumber / elapsed);
            _frameNumber = 0;
            _lastShowFPSTime = Time.RealtimeSinceStartup;
        }
    }

    protected override void OnDestroy()
    {
        if (AllowDebugging) EngineLog.MessageReceived -= LogHandler;
    }

    void LogHandler(string condition, string stackTrace, LogType type)
    {
        int cls;
        switch (type)
        {
            case LogType.Log: cls = k_Info; _infoLogCount++; break;
            case LogType.Warning: cls = k_Warning; _warningLogCount++; break;
            case LogType.Error:
            case LogType.Exception: cls = k_Error; _errorLogCount++; break;
            case LogType.Assert: cls = k_Fatal; _fatalLogCount++; break;
            default: return;
        }
        var time = CaptureTime(DateTime.Now);
        _logInformations.Add(new LogData(time, s_TypeTexts[cls], condition, stackTrace));
        m_Rows.Add(new Row(s_TypeLabels[cls], "[" + time + "] ", s_TypeColors[cls], cls, condition.Contains('\n')));
        if (m_ShownFilters >= 0 && Shown(cls)) AddShown(m_Rows.Count - 1);
        if (_warningLogCount > 0) _fpsColor = Color.Yellow;
        if (_errorLogCount > 0) _fpsColor = Color.Red;
    }

    /// <summary>The time a line was captured, as the console shows it ("05:09:08"), the same on every machine.</summary>
    internal static string CaptureTime(DateTime time) => time.ToString("HH:mm:ss", CultureInfo.InvariantCulture);

    protected override void OnGUI()
    {
        if (!AllowDebugging) return;
        // The window's content runs inside this call and may resize the window (expand, collapse); the returned
        // rectangle carries the drag, the field the new size.
        KeepOnScreen();
        var moved = Gui.Window(0, _windowRect, _expansion ? ExpansionGUIWindow : ShrinkGUIWindow, "DEBUGGER");
        _windowRect = new Rect(moved.X, moved.Y, _windowRect.Width, _windowRect.Height);
    }

    // A window larger than the screen (600 wide on a 480-wide phone) is narrowed to it, and a dragged one kept on it.
    void KeepOnScreen()
    {
        float w = MathF.Min(_windowRect.Width, Screen.Width), h = MathF.Min(_windowRect.Height, Screen.Height);
        float x = Math.Clamp(_windowRect.X, 0, MathF.Max(0, Screen.Width - w)), y = Math.Clamp(_windowRect.Y, 0, MathF.Max(0, Screen.Height - h));
        _windowRect = new Rect(x, y, w, h);
    }

    // Before the first second there is no frame rate yet: the button says so rather than showing 0.
    string FpsText => _lastShowFPSTime > 0 ? "FPS:" + _fps : "FPS:--";

    void ShrinkGUIWindow(int windowId)
    {
        Gui.DragWindow(new Rect(0, 0, 10000, 20));
        Gui.ContentColor = _fpsColor;
        if (GuiLayout.Button(FpsText, GuiLayout.Width(80), GuiLayout.Height(30))) Expand();
        Gui.ContentColor = Color.White;
    }

    /// <summary>Opens the console as its FPS button does (the demo's pictures open it this way).</summary>
    public void Expand()
    {
        _expansion = true;
        // Narrowed to a smaller screen when drawn.
        _windowRect.Width = k_ExpandedWidth;
        _windowRect.Height = k_ExpandedHeight;
        m_FollowNewest = true;
        m_FollowedTo = _scrollLogView;
    }

    void ExpansionGUIWindow(int windowId)
    {
        Gui.DragWindow(new Rect(0, 0, 10000, 20));

        GuiLayout.BeginHorizontal();
        Gui.ContentColor = _fpsColor;
        if (GuiLayout.Button(FpsText, GuiLayout.Height(30)))
        {
            _expansion = false;
            _windowRect.Width = 100;
            _windowRect.Height = 60;
        }
        foreach (var (tab, text) in s_Tabs)
        {
            Gui.ContentColor = _debugType == tab ? Color.White : Color.Gray;
            if (GuiLayout.Button(text, GuiLayout.Height(30))) _debugType = tab;
        }
        GuiLayout.EndHorizontal();
        Gui.ContentColor = Color.White;

        switch (_debugType)
        {
            case DebugType.Console: ConsolePanel(); break;
            case DebugType.Memory: MemoryPanel(); break;
            case DebugType.System: SystemPanel(); break;
            case DebugType.Screen: ScreenPanel(); break;
            case DebugType.Quality: QualityPanel(); break;
            case DebugType.Environment: EnvironmentPanel(); break;
        }
    }

    void ConsolePanel()
    {
        GuiLayout.BeginHorizontal();
        if (GuiLayout.Button("Clear"))
        {
            _logInformations.Clear();
            m_Rows.Clear();
            m_Shown.Clear();
            m_ShownMultiLine.Clear();
            _infoLogCount = _warningLogCount = _errorLogCount = _fatalLogCount = 0;
            _currentLogIndex = -1;
            _fpsColor = Color.White;
        }
        _showInfoLog = FilterToggle(_showInfoLog, "Info [" + _infoLogCount + "]");
        _showWarningLog = FilterToggle(_showWarningLog, "Warning [" + _warningLogCount + "]");
        _showErrorLog = FilterToggle(_showErrorLog, "Error [" + _errorLogCount + "]");
        _showFatalLog = FilterToggle(_showFatalLog, "Fatal [" + _fatalLogCount + "]");
        Gui.ContentColor = Color.White;
        GuiLayout.EndHorizontal();

        // Scrolled up by the wheel, or moved by a drag since the last frame: the player reads older lines now.
        if (Input.MouseScrollDelta.Y > 0 || _scrollLogView != m_FollowedTo) m_FollowNewest = false;
        if (m_FollowNewest) _scrollLogView.Y = k_Bottom;
        _scrollLogView = GuiLayout.BeginScrollView(_scrollLogView, "Box", GuiLayout.Height(165));
        m_FollowedTo = m_FollowNewest ? _scrollLogView : new Vector2(float.NaN);
        UpdateShown();
        int start = 0;
        foreach (int tall in m_ShownMultiLine)
        {
            OneLineRun(start, tall);
            LogRow(m_Shown[tall]);
            start = tall + 1;
        }
        OneLineRun(start, m_Shown.Count);
        GuiLayout.EndScrollView();

        _scrollCurrentLogView = GuiLayout.BeginScrollView(_scrollCurrentLogView, "Box", GuiLayout.Height(100));
        if (_currentLogIndex > -1 && _currentLogIndex < _logInformations.Count)
        {
            var selected = _logInformations[_currentLogIndex];
            // Long lines of the message and its stack wrap to the pane instead of running past its right edge.
            float width = MathF.Max(40, _windowRect.Width - k_PanePadding);
            GuiLayout.Label(Wrapped(selected.message + "\r\n\r\n" + selected.stackTrace, width));
        }
        GuiLayout.EndScrollView();
    }

    void LogRow(int i)
    {
        var row = m_Rows[i];
        GuiLayout.BeginHorizontal();
        if (GuiLayout.Toggle(_currentLogIndex == i, "") && _currentLogIndex != i) _currentLogIndex = i;
        Gui.ContentColor = row.Color;
        GuiLayout.Label(row.TypeLabel);
        GuiLayout.Label(row.TimeLabel);
        GuiLayout.Label(Fitted(_logInformations[i].message, row));
        GuiLayout.FlexibleSpace();
        Gui.ContentColor = Color.White;
        GuiLayout.EndHorizontal();
    }

    // Lines wider than the pane broken at its width; the others, their line ends included, as they were.
    static string Wrapped(string text, float width)
    {
        var measure = TextMeasure.Current;
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
            if (measure.Measure(lines[i].TrimEnd('\r'), k_GuiFontSize).X > width)
                lines[i] = string.Join("\n", Label.Lines(lines[i].TrimEnd('\r'), width, k_GuiFontSize, measure)) + (lines[i].EndsWith('\r') ? "\r" : "");
        return string.Join("\n", lines);
    }

    // A message longer than its row ends in "…" where the row ends; the detail pane shows the whole of it.
    string Fitted(string message, Row row)
    {
        var measure = TextMeasure.Current;
        float room = _windowRect.Width - 70 - measure.Measure(row.TypeLabel, k_GuiFontSize).X - measure.Measure(row.TimeLabel, k_GuiFontSize).X;
        if (room <= 0 || measure.Measure(message, k_GuiFontSize).X <= room) return message;
        int n = message.Length;
        while (n > 1 && measure.Measure(message.AsSpan(0, n), k_GuiFontSize).X + measure.Measure("…", k_GuiFontSize).X > room) n = n * 7 / 8;
        return string.Concat(message.AsSpan(0, n), "…");
    }

    // Shown rows from start to end (exclusive), all one line high.
    void OneLineRun(int start, int end)
    {
        m_RunStart = start;
        m_RunRow ??= i => LogRow(m_Shown[m_RunStart + i]);
        GuiLayout.Rows(end - start, m_RunRow);
    }

    void AddShown(int row)
    {
        if (m_Rows[row].MultiLine) m_ShownMultiLine.Add(m_Shown.Count);
        m_Shown.Add(row);
    }

    void UpdateShown()
    {
        int filters = (_showInfoLog ? 1 : 0) | (_showWarningLog ? 2 : 0) | (_showErrorLog ? 4 : 0) | (_showFatalLog ? 8 : 0);
        if (filters == m_ShownFilters) return;
        m_ShownFilters = filters;
        m_Shown.Clear();
        m_ShownMultiLine.Clear();
        for (int i = 0; i < m_Rows.Count; i++) if (Shown(m_Rows[i].Class)) AddShown(i);
    }

    static bool FilterToggle(bool on, string text)
    {
        Gui.ContentColor = on ? Color.White : Color.Gray;
        return GuiLayout.Toggle(on, text);
    }

    bool Shown(int cls) => cls switch
    {
        k_Info => _showInfoLog,
        k_Warning => _showWarningLog,
        k_Error => _showErrorLog,
        _ => _showFatalLog,
    };

    static void Header(string text)
    {
        GuiLayout.BeginHorizontal();
        GuiLayout.Label(text);
        GuiLayout.EndHorizontal();
    }

    static bool RowButton(string text)
    {
        GuiLayout.BeginHorizontal();
        bool pressed = GuiLayout.Button(text);
        GuiLayout.EndHorizontal();
        return pressed;
    }

    static void MemoryPanel()
    {
        Header("Memory Information");
        GuiLayout.BeginVertical("Box");
        var gc = GC.GetGCMemoryInfo();
        GuiLayout.Label("托管堆：" + Megabytes(GC.GetTotalMemory(false)) + "MB");
        GuiLayout.Label("已分配总量：" + Megabytes(GC.GetTotalAllocatedBytes()) + "MB");
        GuiLayout.Label("进程内存：" + Megabytes(System.Environment.WorkingSet) + "MB");
        GuiLayout.Label("可用内存：" + Megabytes(gc.TotalAvailableMemoryBytes) + "MB");
        GuiLayout.Label(string.Format(CultureInfo.InvariantCulture, "垃圾回收次数：{0} / {1} / {2}", GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)));
        GuiLayout.EndVertical();
        if (RowButton("卸载未使用的资源")) Resources.UnloadUnusedAssets();
        if (RowButton("使用GC垃圾回收")) GC.Collect();
    }

    static string Megabytes(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture);

    void SystemPanel()
    {
        Header("System Information");
        _scrollSystemView = GuiLayout.BeginScrollView(_scrollSystemView, "Box");
        GuiLayout.Label("操作系统：" + SystemInfo.OperatingSystem);
        GuiLayout.Label("系统内存：" + SystemInfo.SystemMemorySize + "MB");
        GuiLayout.Label("处理器：" + SystemInfo.ProcessorType);
        GuiLayout.Label("处理器数量：" + SystemInfo.ProcessorCount);
        GuiLayout.Label("显卡：" + SystemInfo.GraphicsDeviceName);
        GuiLayout.Label("显卡类型：" + SystemInfo.GraphicsDeviceType);
        // Where the host cannot tell, say so rather than show 0.
        GuiLayout.Label("显存：" + (SystemInfo.GraphicsMemorySize > 0 ? SystemInfo.GraphicsMemorySize + "MB" : "未知 unknown"));
        GuiLayout.Label("显卡标识：" + (SystemInfo.GraphicsDeviceId != 0 ? SystemInfo.GraphicsDeviceId.ToString(CultureInfo.InvariantCulture) : "未知 unknown"));
        GuiLayout.Label("显卡供应商：" + SystemInfo.GraphicsDeviceVendor);
        GuiLayout.Label("显卡供应商标识码：" + SystemInfo.GraphicsDeviceVendorId);
        GuiLayout.Label("设备模式：" + SystemInfo.DeviceModel);
        GuiLayout.Label("设备名称：" + SystemInfo.DeviceName);
        GuiLayout.Label("设备类型：" + SystemInfo.DeviceType);
        GuiLayout.Label("设备标识：" + SystemInfo.DeviceUniqueIdentifier);
        GuiLayout.EndScrollView();
    }

    static void ScreenPanel()
    {
        Header("Screen Information");
        GuiLayout.BeginVertical("Box");
        GuiLayout.Label("DPI：" + Screen.Dpi.ToString(CultureInfo.InvariantCulture));
        GuiLayout.Label("分辨率：" + Screen.CurrentResolution);
        GuiLayout.EndVertical();
        if (RowButton("全屏")) Screen.SetResolution(Screen.CurrentResolution.Width, Screen.CurrentResolution.Height, !Screen.FullScreen);
    }

    static void QualityPanel()
    {
        Header("Quality Information");
        GuiLayout.BeginVertical("Box");
        int level = QualitySettings.GetQualityLevel();
        var names = QualitySettings.Names;
        string suffix = level == 0 ? " [最低]" : level == names.Length - 1 ? " [最高]" : "";
        GuiLayout.Label("图形质量：" + names[level] + suffix);
        GuiLayout.EndVertical();
        if (RowButton("降低一级图形质量")) QualitySettings.SetQualityLevel(level - 1, true);
        if (RowButton("提升一级图形质量")) QualitySettings.SetQualityLevel(level + 1, true);
    }

    static void EnvironmentPanel()
    {
        Header("Environment Information");
        GuiLayout.BeginVertical("Box");
        GuiLayout.Label("项目名称：" + Application.ProductName);
        GuiLayout.Label("项目版本：" + Application.Version);
        GuiLayout.Label(Application.EngineName + "版本：" + Application.EngineVersion);
        GuiLayout.Label("公司名称：" + Application.CompanyName);
        GuiLayout.EndVertical();
        if (RowButton("退出程序")) Application.Quit();
    }
}
