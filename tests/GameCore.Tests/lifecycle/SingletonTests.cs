/*
 * Checks the singleton bases: plain objects made on first read, managers with an init state, and
 * components that register themselves or are found in the scene. The instance slot is static for
 * each type argument, so every base gets its own small subclasses, and those that count
 * constructor runs serve one test each. Component tests run on the player that PlayerTest
 * provides. A refused component shows up as a logged exception instead of a thrown one, so those
 * tests read the lines gathered by LogRecorder.
 */
using Engine;
using Game.Core;
using VantuCommon;

namespace GameCore.Tests.Lifecycle;

public sealed class PlainCounter : SingletonPlain<PlainCounter>
{
    public static int Made { get; set; }
    /// <summary>
    /// The base constructor runs first and throws for a refused object, so Made counts only the
    /// objects that got past it.
    /// </summary>
    public PlainCounter() => Made++;
}

public sealed class PlainFailing : SingletonPlain<PlainFailing>
{
    public static int Attempts { get; set; }
    /// <summary>
    /// Throws on the first construction only: Attempts becomes 1 and fails, then 2 and succeeds.
    /// </summary>
    public PlainFailing() { if (++Attempts == 1) throw new FormatException("first"); }
}

public sealed class PlainManager : SingletonManagerPlain<PlainManager> { }

public sealed class GameSingleton : Singleton<GameSingleton>
{
    public static int Made { get; set; }
    public GameSingleton() => Made++;
}

public sealed class MonoA : SingletonMono<MonoA>
{
    /// <summary>
    /// Counted per component, so a test can tell which hooks ran on the registered component and
    /// which on a refused one.
    /// </summary>
    public int awakeCalls, destroyCalls;
    protected override void OnAwakeCalled() => awakeCalls++;
    protected override void OnDestroyCalled() => destroyCalls++;
}

public sealed class MonoB : SingletonMono<MonoB> { }

public sealed class MonoManager : SingletonManagerMono<MonoManager> { }

public sealed class NoAllocA : SingletonMonoNoAlloc<NoAllocA> { }

public sealed class ObjA : SingletonObject<ObjA>
{
    public string nameAtAwake = "";
    /// <summary>
    /// Keeps the name as it is during Awake, which shows that the singleton base renames the object
    /// only after adding the component.
    /// </summary>
    protected override void Awake() => nameAtAwake = GameObject.Name;
}

public class SingletonTests : PlayerTest
{
    readonly LogRecorder m_Log;

    public SingletonTests()
    {
        m_Log = new LogRecorder(); // after the player started: it drops earlier subscribers
        // Once an ObjA has been destroyed, Instance answers null from then on. That state is
        // static, so it is cleared before each test, or the outcome would depend on test order.
        SingletonObject<ObjA>.InternalResetForNewPlayer();
    }

    [Fact]
    public void Plain_singleton_is_made_once_and_refuses_a_second_object()
    {
        var direct = new PlainCounter(); // built before any read: not registered
        Assert.Null(PlainCounter.InsanceNonAlloc);
        var a = PlainCounter.Instance;
        Assert.NotSame(direct, a);
        Assert.Same(a, PlainCounter.Instance);
        Assert.Same(a, PlainCounter.InsanceNonAlloc);
        // The constructor that passed above throws now because the slot is filled, and the failed
        // attempt leaves the registered object in place.
        var e = Assert.Throws<InvalidOperationException>(() => new PlainCounter());
        Assert.Equal("Can't create singleton instance more than once.", e.Message);
        Assert.Same(a, PlainCounter.Instance);
    }

    [Fact]
    public void Plain_singleton_whose_constructor_fails_leaves_the_slot_empty_for_the_next_read()
    {
        // Assert.Throws wants the exact type, so the constructor's own exception must reach the
        // reader without a wrapper.
        Assert.Throws<FormatException>(() => PlainFailing.Instance);
        Assert.Null(PlainFailing.InsanceNonAlloc);
        Assert.NotNull(PlainFailing.Instance);
        Assert.Equal(2, PlainFailing.Attempts);
    }

    [Fact]
    public void Plain_singleton_is_made_once_under_concurrent_first_reads()
    {
        var seen = new PlainConcurrent[16];
        // Each iteration writes only its own array element, so the results need no lock.
        Parallel.For(0, seen.Length, i => seen[i] = PlainConcurrent.Instance);
        Assert.All(seen, s => Assert.Same(seen[0], s));
        Assert.Equal(1, PlainConcurrent.Made);
    }

    public sealed class PlainConcurrent : SingletonPlain<PlainConcurrent>
    {
        static int s_Made;
        public static int Made { get => Volatile.Read(ref s_Made); set => Volatile.Write(ref s_Made, value); }
        /// <summary>
        /// The sleep holds the constructor open for 5 ms, so other first reads arrive while the
        /// slot is still empty. If two of them got to construct, Made would be 2; the increment is
        /// interlocked so that such a case is not lost.
        /// </summary>
        public PlainConcurrent() { Interlocked.Increment(ref s_Made); Thread.Sleep(5); }
    }

    [Fact]
    public void Manager_defaults_move_straight_between_standby_and_not_inited()
    {
        var m = PlainManager.Instance;
        Assert.Equal(InitableState.NotInited, m.InitState);
        // PlainManager overrides nothing, so the base alone has to reach Standby before Init
        // returns.
        m.Init();
        Assert.Equal(InitableState.Standby, m.InitState);
        m.UnInit();
        Assert.Equal(InitableState.NotInited, m.InitState);
        m.Init();
        // Starts from Standby and must end there again, not in NotInited.
        m.ResetAll();
        Assert.Equal(InitableState.Standby, m.InitState);

        var mono = MonoManager.Instance;
        Assert.Equal(InitableState.NotInited, mono.InitState); // creation does not call Init
        mono.Init(); mono.UnInit(); mono.Init();
        Assert.Equal(InitableState.Standby, mono.InitState);
    }

    [Fact]
    public void Game_singleton_is_made_once()
    {
        var first = GameSingleton.Instance;
        Assert.Same(first, GameSingleton.Instance);
        Assert.Equal(1, GameSingleton.Made);
    }

    [Fact]
    public void Mono_instance_is_made_under_a_kept_alive_root_and_woken()
    {
        // InstanceNoAlloc only reads the slot; it is Instance that creates the component.
        Assert.Null(MonoA.InstanceNoAlloc);
        var a = MonoA.Instance;
        Assert.Equal(1, a.awakeCalls);
        Assert.Same(a, MonoA.InstanceNoAlloc);
        Assert.Equal("MonoA", a.GameObject.Name);
        var root = a.Transform.Parent!.GameObject;
        Assert.Equal("SingletonRoot", root.Name);
        Assert.True(root.Scene!.IsKeepAlive);

        var b = MonoB.Instance;
        // The second singleton type reuses the root made for the first, so the root ends up with
        // two children, one for each type.
        Assert.Same(root.Transform, b.Transform.Parent);
        Assert.Equal(2, root.Transform.ChildCount);
    }

    [Fact]
    public void Mono_instance_finds_an_active_component_before_making_one()
    {
        var go = new GameObject("placed");
        var placed = go.AddComponent<MonoA>();
        Assert.Same(placed, MonoA.Instance);
        // The root is made only along with a new component, so its absence shows that nothing was
        // created.
        Assert.Null(GameObject.Find("SingletonRoot"));
    }

    [Fact]
    public void Destroying_the_registered_component_unregisters_it_and_instance_makes_a_new_one()
    {
        var a = MonoA.Instance;
        // The component leaves the slot before DestroyImmediate returns, so the next line already
        // reads null.
        EngineObject.DestroyImmediate(a.GameObject);
        Assert.Null(MonoA.InstanceNoAlloc);
        var next = MonoA.Instance;
        Assert.NotSame(a, next);
        Assert.True(next.IsAlive());
    }

    [Fact]
    public void Second_component_fails_in_its_creation_reaction_and_the_first_stays_registered()
    {
        var first = new GameObject("one").AddComponent<MonoA>();
        // The refusal is thrown while the component is being created. The engine logs it, and
        // AddComponent still returns the component, so the checks below can look at it.
        var second = new GameObject("two").AddComponent<MonoA>();

        Assert.Same(first, MonoA.InstanceNoAlloc);
        Assert.Equal(0, second.awakeCalls);
        Assert.True(second.IsAlive()); // neither registered nor destroyed
        var line = Assert.Single(m_Log.Of(LogType.Exception));
        Assert.Equal("System.InvalidOperationException: Can't create singleton instance of type" + typeof(MonoA).FullName + "more than once.", line);

        // The slot belongs to the first component, so destroying the refused one must not clear
        // it. Its destroy hook still runs, although its awake hook never did.
        EngineObject.DestroyImmediate(second);
        Assert.Same(first, MonoA.InstanceNoAlloc);
        Assert.Equal(1, second.destroyCalls);
    }

    [Fact]
    public void NoAlloc_instance_is_null_until_a_component_is_created()
    {
        Assert.Null(NoAllocA.InstanceNoAlloc);
        var c = new GameObject("n").AddComponent<NoAllocA>();
        Assert.Same(c, NoAllocA.InstanceNoAlloc);
        // Refused like a second SingletonMono: the slot keeps the first component and one
        // exception is logged.
        new GameObject("n2").AddComponent<NoAllocA>();
        Assert.Same(c, NoAllocA.InstanceNoAlloc);
        Assert.Single(m_Log.Of(LogType.Exception));
    }

    [Fact]
    public void Object_singleton_is_made_on_a_renamed_kept_alive_object()
    {
        var a = SingletonObject<ObjA>.Instance!;
        Assert.Equal("New Game Object", a.nameAtAwake);
        Assert.Equal("(singleton) ObjA", a.GameObject.Name);
        Assert.True(a.GameObject.Scene!.IsKeepAlive);
        Assert.Same(a, SingletonObject<ObjA>.Instance);
    }

    [Fact]
    public void Object_singleton_uses_an_active_component_already_in_the_scene()
    {
        var placed = new GameObject("placed").AddComponent<ObjA>();
        Assert.Same(placed, SingletonObject<ObjA>.Instance);
        // The logged name shows that the getter took the component it found in the scene.
        Assert.Contains("[Singleton] Using instance already created: placed", m_Log.Of(LogType.Log));
    }

    [Fact]
    public void Object_singleton_with_two_active_components_logs_and_returns_one_then_keeps_it()
    {
        var one = new GameObject("one").AddComponent<ObjA>();
        new GameObject("two").AddComponent<ObjA>();
        Assert.Same(one, SingletonObject<ObjA>.Instance);
        // Two candidates give an error line, not an exception, and the caller still gets a usable
        // instance.
        Assert.Equal(["[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopenning the scene might fix it."], m_Log.Of(LogType.Error));
        Assert.Same(one, SingletonObject<ObjA>.Instance);
        Assert.Single(m_Log.Of(LogType.Error)); // no second search
    }

    [Fact]
    public void Object_singleton_returns_null_with_a_warning_once_any_component_was_destroyed()
    {
        var a = SingletonObject<ObjA>.Instance!;
        var stray = new GameObject("stray").AddComponent<ObjA>();
        // Destroying any ObjA is enough, even one that was never the instance. From here on
        // Instance gives null although the real one is alive, and each read logs its own warning,
        // hence two.
        EngineObject.DestroyImmediate(stray);
        Assert.True(a.IsAlive());
        Assert.Null(SingletonObject<ObjA>.Instance);
        Assert.Null(SingletonObject<ObjA>.Instance);
        var warning = "[Singleton] Instance '" + typeof(ObjA).FullName + "' already destroyed on application quit. Won't create again - returning null.";
        Assert.Equal([warning, warning], m_Log.Of(LogType.Warning));
    }
}
