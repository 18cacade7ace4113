/*
 * Tests `GameObjectPool` from set-up to destruction on a running player. `NewPool` wires the
 * events into `m_Events`, sets the template, applies the parameters and then calls `Init`, which
 * moves the pool from NotInited to Standby; `UnInit` or destruction ends in UnInited.
 * `GetFromPool` and `ReleaseToPool` move clones between idle and in use, and `capacity` counts
 * both. `Lines` flushes the log thread, so it returns what was reported since the previous flush,
 * and an empty list shows that the steps before it were silent.
 */
using System.Numerics;
using Engine;
using VantuCommon;

namespace GameCore.Tests.Pools;

public class GameObjectPoolTests : PlayerTest
{
    readonly DLCapture m_Log;
    readonly GameObject m_Template;
    readonly List<string> m_Events = new();

    public GameObjectPoolTests()
    {
        m_Log = new DLCapture(); // after the player started: it drops earlier subscribers
        m_Template = new GameObject("bullet");
        // Not zero, so the test of the reset can tell a cleared position from one that was never
        // changed.
        m_Template.Transform.LocalPosition = new Vector3(3, 4, 5);
    }

    public override void Dispose()
    {
        m_Log.Dispose();
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The order counts: events are attached before `Init` so its initial clones are recorded, the
    /// template is refused after `Init`, and `configure` must run first for its initial size to
    /// apply.
    /// </summary>
    GameObjectPool NewPool(bool init = true, Action<GameObjectPool>? configure = null)
    {
        var pool = new GameObject("pool").AddComponent<GameObjectPool>();
        pool.onInstanceCreateEvent += (p, go) => m_Events.Add("create " + go.InstanceId);
        pool.onInstanceDestroyEvent += (p, go) => m_Events.Add("destroy " + go.InstanceId);
        pool.onDestroyEvent += p => m_Events.Add("pool destroyed");
        pool.SetOriginalObject(m_Template);
        configure?.Invoke(pool);
        if (init) pool.Init();
        return pool;
    }

    List<string> Lines() => m_Log.Flush().Select(l => l.Text).ToList();

    [Fact]
    public void Default_pool_makes_one_clone_on_the_first_get_inactive_under_the_pool_with_a_reset_transform()
    {
        var pool = NewPool();
        Assert.Equal(InitableState.Standby, pool.InitState);
        Assert.Equal(0, pool.capacity);
        Assert.False(pool.GameObject.ActiveSelf);
        var clone = pool.GetFromPool()!;
        Assert.Equal(1, pool.capacity);
        Assert.False(clone.ActiveSelf);
        Assert.Same(pool.Transform, clone.Transform.Parent);
        Assert.Equal(Vector3.Zero, clone.Transform.LocalPosition);
        Assert.Equal(["create " + clone.InstanceId], m_Events);
        Assert.Empty(Lines());
    }

    /// <summary>
    /// A rectangle's size is its anchor span times the parent's size plus its offsets. The pool
    /// zeroes the offsets, so anchors 0.5 to 0.5 give 0×0, while 0 to 1 fill the parent and need no
    /// warning. Without a widget there is nothing to draw.
    /// </summary>
    public static TheoryData<float, float, bool, string, bool> RectTemplates => new()
    {
        // anchor min, anchor max, a widget on the template, what the caller does with the clone, warned
        { 0.5f, 0.5f, true, "shows it", true },
        { 0.5f, 0.5f, true, "sizes it after taking it", false },
        { 0.5f, 0.5f, true, "sizes it in the create handler", false },
        { 0.5f, 0.5f, true, "leaves it in the pool", false },
        { 0f, 1f, true, "shows it", false },
        { 0.5f, 0.5f, false, "shows it", false },
    };

    [Theory]
    [MemberData(nameof(RectTemplates))]
    public void A_clone_first_drawn_with_a_visible_rectangle_of_no_size_warns_once_per_template(float anchorMin, float anchorMax, bool widget, string use, bool warned)
    {
        var template = new GameObject("row", rectTransform: true);
        ((RectTransform)template.Transform).Place(new(anchorMin), new(anchorMax), new(10, 20), new(200, 40));
        if (widget) template.AddComponent<Label>().Text = "row";
        var pool = new GameObject("pool").AddComponent<GameObjectPool>();
        if (use == "sizes it in the create handler") pool.onInstanceCreateEvent += (_, clone) => ((RectTransform)clone.Transform).SizeDelta = new(200, 40);
        pool.SetOriginalObject(template);
        pool.SetParams(3, 1);
        pool.Init();
        pool.ResetAll();
        var list = new GameObject("list", rectTransform: true);
        ((RectTransform)list.Transform).Place(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        void Take()
        {
            var clone = pool.GetFromPool()!;
            // The reset itself stays as it is: offsets zeroed, anchors kept.
            var rect = (RectTransform)clone.Transform;
            if (use == "shows it") Assert.Equal((Vector2.Zero, Vector2.Zero, new Vector2(anchorMin)), (rect.OffsetMin, rect.OffsetMax, rect.AnchorMin));
            if (use == "sizes it after taking it") rect.SizeDelta = new(200, 40);
            // False keeps anchors and offsets as they are instead of recalculating them to hold
            // the world position, which could alter the size under test.
            clone.Transform.SetParent(list.Transform, false);
            clone.SetActive(true);
        }
        if (use != "leaves it in the pool")
        {
            Take();
            Take(); // a second clone of the same template is not warned again
        }
        // The warning is tied to drawing, so frames have to run before the log is read.
        Frame();
        Frame();

        var lines = Lines().Where(l => l.Contains("visible rectangle of no size", StringComparison.Ordinal)).ToList();
        // Cuts off the bracketed prefix. `Assert.Single` also proves that two clones of one
        // template gave one warning.
        if (warned) Assert.StartsWith("InternalCreateInstance: a clone of \"row\" is first drawn with a visible rectangle of no size (0×0)", Assert.Single(lines).Split("]").Last().TrimStart());
        else Assert.Empty(lines);
    }

    [Fact]
    public void The_pool_grows_by_its_step_and_reuses_first_in_first_out()
    {
        // One get makes A, B and C. After A and B are taken and A is given back, the queue is C,
        // A, so the next two gets return C and then A.
        var pool = NewPool(configure: p => p.SetParams(0, 3));
        var first = pool.GetFromPool()!;
        Assert.Equal(3, pool.capacity);
        Assert.Equal(m_Events[0], "create " + first.InstanceId);
        var second = pool.GetFromPool()!;
        pool.ReleaseToPool(first);
        var third = pool.GetFromPool()!;
        Assert.NotSame(first, third); // first went to the back
        Assert.Same(first, pool.GetFromPool());
        Assert.NotSame(second, third);
    }

    [Fact]
    public void Init_makes_the_initial_clones_and_a_cap_stops_growth()
    {
        var pool = NewPool(configure: p => p.SetParams(2, 5, 7));
        Assert.Equal(2, pool.capacity);
        var held = new List<GameObject>();
        // Two clones come from `Init`. The third get finds none idle and adds the full step, 2 + 5
        // = 7, so one is idle after six gets.
        for (int i = 0; i < 6; i++) held.Add(pool.GetFromPool()!);
        Assert.Equal(7, pool.capacity); // 2, then +5
        held.Add(pool.GetFromPool()!);
        // At the maximum with none idle the result is null, and nothing is logged.
        Assert.Null(pool.GetFromPool());
        pool.ReleaseToPool(held[6]);
        pool.ResetAll(); // the idle one goes
        Assert.Equal(6, pool.capacity);
        Assert.NotNull(pool.GetFromPool()); // six in use, none idle: one more, cut to 7
        Assert.Equal(7, pool.capacity);
        Assert.Empty(Lines());
    }

    [Fact]
    public void Bad_params_are_corrected_with_a_report_each()
    {
        var pool = NewPool(init: false);
        pool.SetParams(-2, 0);
        pool.SetParams(0, 1, 0);
        pool.Init();
        Assert.Equal(0, pool.capacity);
        pool.GetFromPool();
        Assert.Null(pool.GetFromPool()); // the maximum was set to 1
        Assert.Equal(
            ["[GameObjectPoolLog]SetParams: 初始容量不可指定为负数。将设置为0。",
             "[GameObjectPoolLog]SetParams: 容量增量不可设置为小于1。将设置为1。",
             "[GameObjectPoolLog]SetParams: 最大容量不可设置为小于1。将设置为1。"],
            Lines());
    }

    [Fact]
    public void Params_and_template_are_refused_outside_their_states()
    {
        // One initial clone, so that `ResetAll` has something to destroy and the handler below
        // gets to run in the middle of it.
        var pool = NewPool(configure: p => p.SetParams(1, 1));
        pool.onInstanceDestroyEvent += (p, go) => p.SetParams(0, 2); // runs while Reseting
        pool.SetParams(0, 2); // accepted in Standby
        pool.SetOriginalObject(new GameObject("other"));
        pool.ResetAll();
        pool.UnInit();
        pool.SetParams(0, 2);
        pool.SetParams(0, 2, 3);
        Assert.Same(m_Template, pool.originalObject);
        var refused = "[GameObjectPoolLog]SetParams: 对象池仅可在未初始化或就绪时配置参数。";
        // The three refusals come from the handler during the reset and from the two calls after
        // `UnInit`; the call in Standby leaves no line.
        Assert.Equal(["[GameObjectPoolLog]SetOriginalObject: 对象池仅可在未初始化时进行配置。", refused, refused, refused], Lines());
        Assert.Equal("original", Assert.Throws<ArgumentNullException>(() => pool.SetOriginalObject(null!)).ParamName);
    }

    [Fact]
    public void Lowering_the_maximum_destroys_the_first_clone_given_back_over_it()
    {
        var pool = NewPool();
        var held = Enumerable.Range(0, 4).Select(_ => pool.GetFromPool()!).ToList();
        // Four clones are in use and the maximum drops to 3. Nothing is destroyed yet; the surplus
        // goes when a clone is returned: 4 > 3 destroys the first, then 3 is within the limit and
        // the others stay.
        pool.SetParams(0, 1, 3);
        m_Events.Clear();
        Assert.True(pool.ReleaseToPool(held[0]));
        Assert.Equal(["destroy " + held[0].InstanceId], m_Events);
        Assert.True(pool.ReleaseToPool(held[1]));
        Assert.True(pool.ReleaseToPool(held[2]));
        Assert.Equal(3, pool.capacity);
        Frame();
        Assert.True(held[0].IsDestroyed);
        Assert.True(held[1].IsAlive());
    }

    [Fact]
    public void Giving_back_twice_is_accepted_and_foreign_objects_are_refused()
    {
        var pool = NewPool();
        var clone = pool.GetFromPool()!;
        clone.SetActive(true);
        clone.Transform.SetParent(null);
        Assert.True(pool.ReleaseToPool(clone));
        Assert.False(clone.ActiveSelf);
        Assert.Same(pool.Transform, clone.Transform.Parent);
        // A second return counts as done: it gives true, adds nothing to `capacity` and logs
        // nothing, though the message below speaks of recycled objects too.
        Assert.True(pool.ReleaseToPool(clone));
        Assert.Equal(1, pool.capacity);
        Assert.False(pool.ReleaseToPool(new GameObject("stranger")));
        Assert.Equal(["ReleaseToPool: 传入的GameObject不是由本对象池所创建，或该GameObject已被回收到池中。"], Lines());
        var gone = new GameObject("gone");
        // A destroyed object counts as null to the pool, so it raises the exception instead of the
        // refusal.
        EngineObject.DestroyImmediate(gone);
        Assert.Equal("go", Assert.Throws<ArgumentNullException>(() => pool.ReleaseToPool(gone)).ParamName);
    }

    [Fact]
    public void Idle_clones_destroyed_behind_the_pools_back_are_dropped_with_one_warning()
    {
        var pool = NewPool(configure: p => p.SetParams(3, 1));
        // Idle clones are inactive children of the pool, so inactive ones must be included; the
        // search also returns the pool's own transform, which is filtered out.
        var idle = pool.GetComponentsInChildren<Transform>(includeInactive: true).Select(t => t.GameObject).Where(g => g != pool.GameObject).ToList();
        EngineObject.DestroyImmediate(idle[0]);
        EngineObject.DestroyImmediate(idle[1]);
        // Dead clones are found while taking one: two are dropped from the count, 3 - 2 = 1, and
        // the survivor is returned.
        var got = pool.GetFromPool();
        Assert.Same(idle[2], got);
        Assert.Equal(1, pool.capacity);
        Assert.Equal(["[GameObjectPoolLog]InternalCheckAndRemoveInvalidInstances: 对象池中有对象变为null。共移除了2个对象。"], Lines());
    }

    [Theory]
    [InlineData(GameObjectPool.PurgeMethod.None)]
    [InlineData(GameObjectPool.PurgeMethod.AvaliableInstances)]
    [InlineData(GameObjectPool.PurgeMethod.InUseInstances)]
    [InlineData(GameObjectPool.PurgeMethod.AllInstances)]
    public void Purge_destroys_the_idle_clones_only_whatever_the_method(GameObjectPool.PurgeMethod method)
    {
        // Three clones, one of them taken: in each row, even None or InUseInstances, the two idle
        // ones are destroyed and one is left.
        var pool = NewPool(configure: p => p.SetParams(3, 1));
        var inUse = pool.GetFromPool()!;
        pool.Purge(method);
        Assert.Equal(1, pool.capacity);
        Frame();
        Assert.True(inUse.IsAlive());
        Assert.Equal(3, m_Events.Count(e => e.StartsWith("create", StringComparison.Ordinal)));
        Assert.Equal(2, m_Events.Count(e => e.StartsWith("destroy", StringComparison.Ordinal)));
    }

    [Fact]
    public void Destroying_the_pool_raises_its_event_before_the_idle_clones_go_and_ends_unusable()
    {
        // Two idle clones, so the events expected are the pool's own followed by two destroys.
        var pool = NewPool(configure: p => p.SetParams(2, 1));
        m_Events.Clear();
        EngineObject.DestroyImmediate(pool);
        Assert.Equal("pool destroyed", m_Events[0]);
        Assert.Equal(3, m_Events.Count);
        Assert.All(m_Events.Skip(1), e => Assert.StartsWith("destroy", e));
        Assert.Equal(InitableState.UnInited, pool.InitState);
    }

    [Fact]
    public void After_UnInit_nothing_works_and_Init_does_nothing()
    {
        var pool = NewPool();
        pool.UnInit();
        Assert.Equal(InitableState.UnInited, pool.InitState);
        pool.Init();
        Assert.Equal(InitableState.UnInited, pool.InitState);
        Assert.Null(pool.GetFromPool());
        // After `UnInit` a foreign object is refused without the report that a pool in Standby
        // writes.
        Assert.False(pool.ReleaseToPool(new GameObject("x")));
        Assert.Empty(Lines());
    }

    [Fact]
    public void Init_without_a_template_stays_not_inited_and_can_be_set_up_later()
    {
        var pool = new GameObject("pool").AddComponent<GameObjectPool>();
        pool.Init();
        Assert.Equal(InitableState.NotInited, pool.InitState);
        pool.SetOriginalObject(m_Template);
        pool.Init();
        Assert.Equal(InitableState.Standby, pool.InitState);
        EngineObject.DestroyImmediate(m_Template);
        // The pool is empty, so this get has to clone the destroyed template. It returns null and
        // logs the same line as `Init`, hence two of them.
        Assert.Null(pool.GetFromPool());
        var missing = "[GameObjectPoolLog]Init: 未设置原始对象，或原始对象已被销毁。";
        Assert.Equal([missing, missing], Lines());
    }

    [Fact]
    public void A_pool_sets_itself_up_before_its_first_frame()
    {
        var pool = NewPool(init: false, configure: p => p.SetParams(2, 1));
        Assert.Equal(InitableState.NotInited, pool.InitState);
        // No call to `Init` was made; the frame triggers it, with the parameters set before.
        Frame();
        Assert.Equal(InitableState.Standby, pool.InitState);
        Assert.Equal(2, pool.capacity);
    }
}
