using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.SceneGraph;

/// <summary>
/// A component with hooks and per-frame tasks. Override the hooks you need; the frame loop only calls the
/// ones a type overrides. Hook order: <see cref="Awake"/> when the scene object first becomes active,
/// <see cref="OnEnable"/>, <see cref="Start"/> before the first <see cref="Update"/>, then <see cref="Update"/>
/// and <see cref="LateUpdate"/> each frame, <see cref="OnDisable"/> when disabled or deactivated, and
/// <see cref="OnDestroy"/> when destroyed. An error raised by a hook is written to the engine's log.
/// </summary>
public abstract class Behaviour : Component
{
    // Kept small: the frame loop walks behaviours one after another, and a derived class's own fields come after
    // these, so the fewer bytes here the more often a behaviour's method table and its fields share a cache line.
    [SerializeField] bool m_Enabled = true;
    [NonSerialized] byte m_States;
    [NonSerialized] internal int m_UpdateSlot = -1;

    // What few behaviours use (a late update or GUI hook, per-frame tasks), made on first need and kept beside
    // the behaviour rather than in it: a state bit says whether there is any, so the others never look.
    sealed class Rare
    {
        internal int LateUpdateSlot = -1, GuiSlot = -1;
        internal List<Coroutine>? Coroutines;
    }

    [ProcessWide("the rarely used parts of behaviours, held weakly: each leaves with its behaviour")]
    static readonly ConditionalWeakTable<Behaviour, Rare> s_Rare = [];

    Rare? RareOrNull => (m_States & k_HasRare) != 0 && s_Rare.TryGetValue(this, out var rare) ? rare : null;

    Rare RareMade
    {
        get
        {
            if (RareOrNull is { } rare) return rare;
            rare = new Rare();
            s_Rare.AddOrUpdate(this, rare);
            m_States |= k_HasRare;
            return rare;
        }
    }

    const byte k_Awoken = 1, k_Started = 2, k_EnabledCalled = 4, k_HasRare = 8;

    internal bool m_Awoken { get => (m_States & k_Awoken) != 0; set => SetState(k_Awoken, value); }
    internal bool m_Started { get => (m_States & k_Started) != 0; set => SetState(k_Started, value); }
    internal bool m_EnabledCalled { get => (m_States & k_EnabledCalled) != 0; set => SetState(k_EnabledCalled, value); }

    void SetState(byte state, bool on) => m_States = (byte)(on ? m_States | state : m_States & ~state);

    internal int m_LateUpdateSlot
    {
        get => RareOrNull?.LateUpdateSlot ?? -1;
        set { if (value >= 0) RareMade.LateUpdateSlot = value; else if (RareOrNull is { } rare) rare.LateUpdateSlot = value; }
    }

    internal int m_GuiSlot
    {
        get => RareOrNull?.GuiSlot ?? -1;
        set { if (value >= 0) RareMade.GuiSlot = value; else if (RareOrNull is { } rare) rare.GuiSlot = value; }
    }

    internal List<Coroutine>? m_Coroutines => RareOrNull?.Coroutines;

    internal List<Coroutine> CoroutineList => RareMade.Coroutines ??= new();

    /// <summary>Whether the behaviour takes part in the frame loop while its scene object is active.</summary>
    public bool Enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value) return;
            m_Enabled = value;
            if (IsDestroyed || m_GameObject is not { ActiveInHierarchy: true }) return;
            if (value) Lifecycle.Enable(this); else Lifecycle.Disable(this);
        }
    }

    public override bool IsActiveAndEnabled => m_Enabled && base.IsActiveAndEnabled;

    internal HookSet Hooks => HookSet.Of(GetType());

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    /// <summary>Called in the GUI phase of every frame to build immediate-mode GUI.</summary>
    protected virtual void OnGUI() { }
    /// <summary>Called on every live behaviour when the application quits.</summary>
    protected virtual void OnApplicationQuit() { }

    internal void CallAwake() { try { Awake(); } catch (Exception e) { EngineLog.Exception(e, this); } }
    internal void CallOnEnable() { try { OnEnable(); } catch (Exception e) { EngineLog.Exception(e, this); } }
    internal void CallStart() { try { Start(); } catch (Exception e) { EngineLog.Exception(e, this); } }
    // The frame loop's walk over its behaviour lists guards these two and logs what they raise.
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() { try { OnDisable(); } catch (Exception e) { EngineLog.Exception(e, this); } }
    internal void CallOnDestroy() { try { OnDestroy(); } catch (Exception e) { EngineLog.Exception(e, this); } }
    internal void CallOnGUI() { try { OnGUI(); } catch (Exception e) { EngineLog.Exception(e, this); } }
    internal void CallOnApplicationQuit() { try { OnApplicationQuit(); } catch (Exception e) { EngineLog.Exception(e, this); } }

    // ---- per-frame tasks ----

    /// <summary>
    /// Starts a per-frame task owned by this behaviour. Its first step runs inside this call, up to its first
    /// wait. The task stops when the behaviour is destroyed or its scene object is deactivated.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed || m_GameObject is not { ActiveInHierarchy: true })
        {
            EngineLog.Error($"Coroutine couldn't be started because the game object '{Name}' is inactive!", this);
            return Coroutine.Finished;
        }
        return Player.Require().Coroutines.Start(this, routine);
    }

    /// <summary>Stops one task of this behaviour.</summary>
    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine is null || coroutine.Owner != this) return;
        coroutine.Stop();
    }

    /// <summary>Stops every task of this behaviour.</summary>
    public void StopAllCoroutines()
    {
        if (m_Coroutines is null) return;
        foreach (var c in m_Coroutines.ToArray()) c.Stop();
        m_Coroutines.Clear();
    }

    // ---- delayed calls by name ----

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this behaviour once, <paramref name="time"/> seconds of game time from now.</summary>
    public void Invoke(string methodName, float time) => InvokeRepeating(methodName, time, 0f);

    /// <summary>Calls the method after <paramref name="time"/> seconds, then every <paramref name="repeatRate"/> seconds (0 = once).</summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        var method = FindMethod(GetType(), methodName);
        if (method is null)
        {
            EngineLog.Error($"Trying to Invoke method: {GetType().Name}.{methodName} couldn't be called.", this);
            return;
        }
        Player.Require().DelayedCalls.Add(this, methodName, method, time, repeatRate);
    }

    /// <summary>Cancels every pending delayed call of this behaviour.</summary>
    public void CancelInvoke() => Player.Current?.DelayedCalls.Cancel(this, null);

    /// <summary>Cancels the pending delayed calls of one method.</summary>
    public void CancelInvoke(string methodName) => Player.Current?.DelayedCalls.Cancel(this, methodName);

    /// <summary>Whether a delayed call of any method (or of <paramref name="methodName"/>) is pending.</summary>
    public bool IsInvoking(string? methodName = null) => Player.Current?.DelayedCalls.IsPending(this, methodName) ?? false;

    static MethodInfo? FindMethod(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null) return m;
        }
        return null;
    }
}
