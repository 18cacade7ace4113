using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Engine.Bench;

/// <summary>One GUI frame of a window whose scroll view holds many labels: only the visible rows should cost.</summary>
[MemoryDiagnoser]
public class GuiScrollBench
{
    sealed class LongList : Behaviour
    {
        [NonSerialized] public string[] Rows = [];
        [NonSerialized] public Vector2 Scroll;
        [NonSerialized] public Rect Window = new(0, 0, 600, 360);
        [NonSerialized] public bool AsList;
        Action<int>? m_Content;

        protected override void OnGUI()
        {
            m_Content ??= Content;
            Window = Gui.Window(0, Window, m_Content, "DEBUGGER");
        }

        void Content(int id)
        {
            Gui.DragWindow(new Rect(0, 0, 10000, 20));
            Scroll = GuiLayout.BeginScrollView(Scroll, "Box", GuiLayout.Height(300));
            if (AsList) GuiLayout.Labels(Rows);
            else foreach (var row in Rows) GuiLayout.Label(row);
            GuiLayout.EndScrollView();
        }
    }

    Player? m_Player;
    LongList? m_List;

    [Params(100, 100_000)]
    public int Labels;

    /// <summary>One <c>Label</c> call per row, or the rows handed over as a list (only the visible ones cost).</summary>
    [Params(false, true)]
    public bool AsList;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        m_Player = Player.Start(new ManualClock());
        Ui.Install(m_Player);
        m_List = new GameObject("Console").AddComponent<LongList>();
        m_List.Rows = Enumerable.Range(0, Labels).Select(i => $"[Info] [12:00:00] message number {i}").ToArray();
        m_List.AsList = AsList;
        m_Player.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => m_Player?.Dispose();

    /// <summary>The caller's own walk over the rows, with no GUI: the floor under the frame with many labels.</summary>
    [Benchmark]
    public int WalkRowsOnly()
    {
        int n = 0;
        foreach (var row in m_List!.Rows) n += Touch(row);
        return n;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static int Touch(string s) => s.Length;

    [Benchmark(Baseline = true)]
    public int GuiFrame()
    {
        m_Player!.Step();
        return Gui.DrawList.Count;
    }
}
