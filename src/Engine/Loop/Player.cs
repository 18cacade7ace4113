namespace Engine.Loop;

/// <summary>
/// The running engine: the frame loop and everything it drives. One player runs at a time, on the thread
/// that started it (the main thread). A host (headless or the desktop window) calls <see cref="Step"/> once a
/// frame; see <see cref="FramePhase"/> for what a frame does, in order.
/// </summary>
public sealed class Player : IDisposable
{
    [RunState]
    static Player? s_Current;

    readonly double m_StartReal;
    double m_LastReal;
    readonly List<Behaviour> m_PendingStart = new();
    readonly List<Action>[] m_Handlers;
    readonly BehaviourList m_Updates = new(b => b.m_UpdateSlot, (b, i) => b.m_UpdateSlot = i);
    readonly BehaviourList m_LateUpdates = new(b => b.m_LateUpdateSlot, (b, i) => b.m_LateUpdateSlot = i);
    readonly BehaviourList m_Guis = new(b => b.m_GuiSlot, (b, i) => b.m_GuiSlot = i);
    bool m_Disposed;

    internal readonly CoroutineScheduler Coroutines = new();
    internal readonly DelayedCalls DelayedCalls = new();
    internal readonly Destruction Destruction = new();

    /// <summary>The running player, or null.</summary>
    public static Player? Current => s_Current;

    /// <summary>
    /// Raised when a player has started (test hosts that start a player per case hook in here). Process-wide
    /// state of the engine and the rooms above it starts afresh before this, through <see cref="RunState"/>.
    /// </summary>
    [field: ProcessWide("subscribers of hosts and tests, kept across runs")]
    public static event Action<Player>? Started;

    internal static Player Require() => s_Current ?? throw new InvalidOperationException("No player is running: start one with Player.Start().");

    /// <summary>The clock the frame loop reads.</summary>
    public IClock Clock { get; }

    /// <summary>True once <see cref="Application.Quit"/> has been asked for; hosts stop stepping.</summary>
    public bool QuitRequested { get; internal set; }

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public bool InFrame { get; private set; }

    internal double RealNow => Clock.Now - m_StartReal;

    /// <summary>
    /// How long, from the start of a frame, its main-thread phase may wait for content operations in flight to
    /// post their completions, so that a short operation finishes in the frame that started it. Zero (the
    /// default) waits for none: posted work then runs in the first frame after it arrived. A host that would
    /// sleep out the rest of the frame anyway sets this to part of its frame's slot.
    /// </summary>
    public TimeSpan PostedWorkWait { get; set; }

    Player(IClock clock)
    {
        Clock = clock;
        m_StartReal = m_LastReal = clock.Now;
        m_Handlers = new List<Action>[Enum.GetValues<FramePhase>().Length];
        for (int i = 0; i < m_Handlers.Length; i++) m_Handlers[i] = new();
    }

    /// <summary>Starts a player on the calling thread with an empty active scene. The clock defaults to real time.</summary>
    public static Player Start(IClock? clock = null)
    {
        if (s_Current is not null) throw new InvalidOperationException("A player is already running.");
        var player = new Player(clock ?? new SystemClock());
        RunState.StartRun();
        MainThread.Bind();
        s_Current = player;
        SceneManager.CreateScene("Untitled");
        Started?.Invoke(player);
        return player;
    }

    /// <summary>Adds a handler that runs in the given phase of every frame, after the phase's own work.</summary>
    public void AddHandler(FramePhase phase, Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        m_Handlers[(int)phase].Add(handler);
    }

    public void RemoveHandler(FramePhase phase, Action handler) => m_Handlers[(int)phase].Remove(handler);

    internal void Register(Behaviour b)
    {
        var hooks = b.Hooks;
        if (!b.m_Started) m_PendingStart.Add(b);
        if (hooks.Update) m_Updates.Add(b);
        if (hooks.LateUpdate) m_LateUpdates.Add(b);
        if (hooks.OnGUI) m_Guis.Add(b);
    }

    internal void Unregister(Behaviour b)
    {
        m_Updates.Remove(b);
        m_LateUpdates.Remove(b);
        m_Guis.Remove(b);
    }

    /// <summary>Number of behaviours whose per-frame hook runs.</summary>
    public int UpdatingBehaviours => m_Updates.Count;

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        if (!MainThread.IsMainThread) throw new InvalidOperationException("Player.Step must run on the main thread.");
        if (InFrame) throw new InvalidOperationException("Player.Step cannot be called from inside a frame.");
        InFrame = true;
        long frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            var now = Clock.Now;
            var dt = Math.Max(0, now - m_LastReal);
            m_LastReal = now;
            Time.BeginFrame(dt, now - m_StartReal);
            Destruction.PromoteDue();

            RunHandlers(FramePhase.Input);
            RunStarts();
            m_Updates.ForEach(new BehaviourList.UpdateHook());
            RunHandlers(FramePhase.Update);
            Coroutines.Tick(endOfFrame: false);
            DelayedCalls.Tick();
            if (PostedWorkWait > TimeSpan.Zero) MainThread.PumpWithin(frameStart + (long)(PostedWorkWait.TotalSeconds * System.Diagnostics.Stopwatch.Frequency));
            else MainThread.Pump();
            RunHandlers(FramePhase.Systems);
            m_LateUpdates.ForEach(new BehaviourList.LateUpdateHook());
            RunHandlers(FramePhase.LateUpdate);
            RunHandlers(FramePhase.Gui);
            RunHandlers(FramePhase.Render);
            Coroutines.Tick(endOfFrame: true);
            Destruction.FlushEndOfFrame();
            RunHandlers(FramePhase.EndOfFrame);
        }
        finally
        {
            InFrame = false;
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames, advancing a <see cref="ManualClock"/> by <paramref name="deltaSeconds"/> before each.</summary>
    public void Run(int frames, double deltaSeconds = 1.0 / 60)
    {
        for (int i = 0; i < frames && !QuitRequested; i++)
        {
            (Clock as ManualClock)?.Advance(deltaSeconds);
            Step();
        }
    }

    /// <summary>Calls <c>OnGUI</c> of every active behaviour that has one; the immediate-mode GUI wraps this in its pass.</summary>
    public void RunOnGui(Action<Behaviour>? around = null)
    {
        if (around is null) m_Guis.ForEach(new BehaviourList.GuiHook());
        else m_Guis.ForEach(around);
    }

    /// <summary>Number of behaviours with a GUI hook.</summary>
    public int GuiBehaviours => m_Guis.Count;

    void RunStarts()
    {
        if (m_PendingStart.Count == 0) return;
        var batch = m_PendingStart.ToArray();
        m_PendingStart.Clear();
        foreach (var b in batch)
        {
            if (b.m_Started) continue;
            if (b.IsDestroyed) continue;
            if (!b.IsActiveAndEnabled) continue; // starts when it is enabled again
            b.m_Started = true;
            b.CallStart();
        }
    }

    void RunHandlers(FramePhase phase)
    {
        var list = m_Handlers[(int)phase];
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i](); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    /// <summary>
    /// Ends the player: quit hooks of every behaviour, then every object is destroyed with its hooks, and the
    /// engine's global state is reset.
    /// </summary>
    public void Dispose()
    {
        if (m_Disposed) return;
        var all = SceneManager.AllGameObjects().ToList();
        foreach (var go in all)
            foreach (var c in go.m_Components.ToArray())
                if (c is Behaviour b && b.m_Awoken && !b.IsDestroyed) b.CallOnApplicationQuit();
        foreach (var scene in SceneManager.LoadedScenes.ToArray()) SceneManager.UnloadScene(scene);
        if (SceneManager.KeepAliveScene is { } keep)
            foreach (var root in keep.GetRootGameObjects()) Lifecycle.DestroyNow(root);
        m_Disposed = true;
        Coroutines.Clear(); DelayedCalls.Clear(); Destruction.Clear();
        m_Updates.Clear(); m_LateUpdates.Clear(); m_Guis.Clear();
        RunState.EndRun();
        s_Current = null;
        SceneManager.Reset();
        MainThread.Unbind();
        EngineLog.ResetSubscribers();
    }
}
