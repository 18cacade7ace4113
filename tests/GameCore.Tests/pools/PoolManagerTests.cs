/*
 * Tests pooling of game objects: static GameObjectPoolUtility calls get and release clones, and
 * the GameObjectPoolManager singleton is then inspected for pools and mappings. A get finds or
 * makes the pool of a template and maps the clone to it; a release follows that mapping back, and
 * an object without a usable mapping is destroyed after a warning. That destruction is deferred,
 * so tests call Frame before they check IsDestroyed. Log text is captured from the end of
 * construction onwards and compared line by line.
 */
using System.Globalization;
using System.Text;
using Engine;
using Game.Core.Assets;
using GameCore.Tests.Pools;
using VantuCommon;

namespace GameCore.Tests.Pools;

public sealed class PoolManagerTests : AssetTest
{
    /// <summary>
    /// Assigned in the constructor because C# runs field initialisers before the base constructor,
    /// which would be too early for this capture.
    /// </summary>
    readonly DLCapture m_DL;
    readonly GameObject m_Template = new("bullet");

    // After the player started: starting one drops earlier log subscribers.
    public PoolManagerTests() => m_DL = new DLCapture();

    public override void Dispose()
    {
        m_DL.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Read anew on each use and not stored, so a test always works with the current singleton.
    /// </summary>
    static GameObjectPoolManager Manager => GameObjectPoolManager.Instance;

    List<string> DLLines() => m_DL.Flush().Select(l => l.Text).ToList();

    /// <summary>
    /// The utility's warning just before it destroys an object that no pool accepted; {0} takes the
    /// object's name.
    /// </summary>
    const string k_Refused = "[GameObjectPoolLog][GameObjectPoolUtility]: ReleaseToPool: 对象未能回收到对象池: {0}, 将直接销毁对象";
    static readonly CompositeFormat s_Refused = CompositeFormat.Parse(k_Refused);

    [Fact]
    public void The_first_get_makes_the_manager_a_pool_under_it_and_one_clone_mapped_to_the_template()
    {
        // The last two arguments are the initial size and the growth step. With 0 and 1 the new
        // pool grows once by one, hence the capacity of 1 below.
        var clone = GameObjectPoolUtility.GetFromPool(m_Template, 0, 1)!;
        Assert.Equal("GameObjectPoolManager", Manager.GameObject.Name);
        Assert.Equal("SingletonRoot", Manager.Transform.Parent!.GameObject.Name);
        // The pool is found through the clone's id although its poolId is the template's id, so
        // clone ids are mapped as well.
        var pool = Manager.GetPool(clone.InstanceId)!;
        Assert.Equal("GameObjectPool-bullet", pool.GameObject.Name);
        Assert.Same(Manager.Transform, pool.Transform.Parent);
        Assert.Equal(m_Template.InstanceId, pool.poolId);
        Assert.Equal(1, pool.capacity);
        // Clones are handed out inactive; the caller has to activate them.
        Assert.False(clone.ActiveSelf);
        Assert.True(Manager.IsOriginalObject(m_Template));
        Assert.False(Manager.IsOriginalObject(clone));
        Assert.Same(m_Template, Manager.GetOriginalObject(clone));
        Assert.Same(m_Template, Manager.GetOriginalObject(m_Template));
        Assert.Null(Manager.GetOriginalObject(new GameObject("stranger")));
        // With both flags false this is a pure lookup: it gives null for an object without a pool
        // and creates nothing.
        Assert.Null(Manager.GetPool(new GameObject("other"), false, false));
        Assert.Throws<ArgumentNullException>(() => Manager.GetPool(null!, true, false));
        Assert.Empty(DLLines());
    }

    [Fact]
    public void The_growth_step_counts_on_a_fresh_pool_but_the_initial_size_does_not()
    {
        // Initial size 5 and step 2 end in a capacity of 2, not 5 or 7: only the growth step has
        // an effect here.
        GameObjectPoolUtility.GetFromPool(m_Template, 5, 2);
        Assert.Equal(2, Manager.GetPool(m_Template, false, false)!.capacity);
    }

    [Fact]
    public void Each_template_has_its_own_pool_and_a_clone_goes_back_to_the_pool_of_its_template()
    {
        var other = new GameObject("shell");
        var a = GameObjectPoolUtility.GetFromPool(m_Template)!;
        var b = GameObjectPoolUtility.GetFromPool(other)!;
        var poolA = Manager.GetPool(m_Template, false, false)!;
        var poolB = Manager.GetPool(other, false, false)!;
        Assert.NotSame(poolA, poolB);
        // Detached and activated so that the release has something to undo: it must put the clone
        // back under its pool and hide it.
        a.Transform.SetParent(null);
        a.SetActive(true);

        Assert.True(GameObjectPoolUtility.ReleaseToPool(a));
        Assert.Same(poolA.Transform, a.Transform.Parent);
        Assert.False(a.ActiveSelf);
        Assert.Same(a, GameObjectPoolUtility.GetFromPool(m_Template));
        GameObject? held = b;
        Assert.True(GameObjectPoolUtility.SafeReleaseToPool(ref held));
        Assert.Null(held);
        // Asks the second pool directly, proving that b went there and not into the pool of the
        // first template.
        Assert.Same(b, poolB.GetFromPool());
        Assert.Empty(DLLines());
    }

    [Fact]
    public void What_no_pool_takes_back_is_destroyed_after_a_warning_the_template_included()
    {
        // Makes the template known to a pool. Releasing it therefore logs two lines, the pool's
        // refusal and the utility's warning, while the stranger logs only the warning and null
        // logs nothing.
        GameObjectPoolUtility.GetFromPool(m_Template);
        var stranger = new GameObject("stranger");
        Assert.False(GameObjectPoolUtility.ReleaseToPool(m_Template));
        Assert.False(GameObjectPoolUtility.ReleaseToPool(stranger));
        Assert.False(GameObjectPoolUtility.ReleaseToPool(null));
        Frame();
        Assert.True(m_Template.IsDestroyed);
        Assert.True(stranger.IsDestroyed);
        Assert.Equal(new[]
        {
            "ReleaseToPool: 传入的GameObject不是由本对象池所创建，或该GameObject已被回收到池中。",
            string.Format(CultureInfo.InvariantCulture, s_Refused, "bullet"),
            string.Format(CultureInfo.InvariantCulture, s_Refused, "stranger"),
        }, DLLines());
    }

    [Fact]
    public void A_clone_promoted_to_template_gets_a_pool_of_its_own()
    {
        var clone = GameObjectPoolUtility.GetFromPool(m_Template)!;
        var first = Manager.GetPool(m_Template, false, false)!;
        Assert.False(GameObjectPoolUtility.SetAsOriginalObject(new GameObject("unknown")));
        // From here on the clone counts as a template: the next get copies it into a second pool,
        // and the grandchild maps to it and not to m_Template.
        Assert.True(GameObjectPoolUtility.SetAsOriginalObject(clone));
        Assert.True(Manager.IsOriginalObject(clone));

        var grandchild = GameObjectPoolUtility.GetFromPool(clone)!;
        var second = Manager.GetPool(clone, false, false)!;
        Assert.NotSame(first, second);
        Assert.Same(clone, second.originalObject);
        Assert.Same(clone, Manager.GetOriginalObject(grandchild));

        var other = GameObjectPoolUtility.GetFromPool(m_Template)!;
        // With the last flag true, GetPool promotes the clone itself, so no separate
        // SetAsOriginalObject call is needed.
        var third = Manager.GetPool(other, false, true)!;
        Assert.Same(other, third.originalObject);
        Assert.True(Manager.IsOriginalObject(other));
    }

    [Fact]
    public void Clones_by_asset_key_share_one_template_made_once_and_remade_once_destroyed()
    {
        var a = GameObjectPoolUtility.GetFromPool("Hero")!;
        var b = GameObjectPoolUtility.GetFromPool("Hero")!;
        // Two gets leave just one instance made from the asset: the hidden template. The clones
        // are copies of it and are not counted here.
        var template = Assert.Single(AssetManager.GetInstances("Hero"));
        Assert.False(template.ActiveSelf);
        Assert.Same(Manager.GetPool(a, false, false), Manager.GetPool(b, false, false));
        Assert.Same(template, Manager.GetSavedObjByStrName("Hero"));

        // Destroyed at once, without a frame, so the manager is left with a dead saved template.
        // The next get has to notice this and load the asset again.
        EngineObject.DestroyImmediate(template);
        var c = GameObjectPoolUtility.GetFromPool("Hero")!;
        var remade = Manager.GetSavedObjByStrName("Hero")!;
        Assert.True(remade.IsAlive());
        Assert.NotSame(template, remade);
        Assert.Same(remade, Manager.GetOriginalObject(c));
        Assert.Null(GameObjectPoolUtility.GetFromPool("Missing"));
    }

    [Fact]
    public void Reset_drops_the_idle_clones_and_the_mapping_of_clones_in_use_but_keeps_the_pools()
    {
        var inUse = GameObjectPoolUtility.GetFromPool(m_Template)!;
        var idle = GameObjectPoolUtility.GetFromPool(m_Template)!;
        GameObjectPoolUtility.ReleaseToPool(idle);
        var pool = Manager.GetPool(m_Template, false, false)!;

        Manager.Init();
        Assert.Equal(InitableState.Standby, Manager.InitState);
        // Returns to Standby, so the later get works without another Init.
        Manager.ResetAll();
        Assert.Equal(InitableState.Standby, Manager.InitState);
        Frame();
        Assert.True(idle.IsDestroyed);
        Assert.False(Manager.IsOriginalObject(m_Template));
        // The clone was handed out before the reset and its mapping is gone, so it is refused and
        // destroyed like a stranger.
        Assert.False(GameObjectPoolUtility.ReleaseToPool(inUse));
        Frame();
        Assert.True(inUse.IsDestroyed);
        // The template is registered again, but with the pool that survived the reset, as the next
        // check shows.
        GameObjectPoolUtility.GetFromPool(m_Template);
        Assert.Same(pool, Manager.GetPool(m_Template, false, false));
        // Only the utility's lines are compared, so whatever else was logged during the reset does
        // not matter.
        Assert.Equal(new[] { string.Format(CultureInfo.InvariantCulture, s_Refused, "bullet(Clone)") }, DLLines().Where(l => l.Contains("GameObjectPoolUtility")));

        // Goes further than a reset: the pools are shut down too and can no longer be looked up.
        Manager.UnInit();
        Assert.Equal(InitableState.UnInited, Manager.InitState);
        Assert.Equal(InitableState.UnInited, pool.InitState);
        Assert.Null(Manager.GetPool(m_Template, false, false));
    }

    [Fact]
    public void Component_forms_get_and_give_back_through_the_component()
    {
        // Added before the first get so that the clones carry a Marker as well; the component form
        // returns the clone's one.
        var marker = m_Template.AddComponent<Marker>();
        var clone = GameObjectPoolUtility.GetFromPool(marker)!;
        Assert.NotSame(marker, clone);
        Assert.True(GameObjectPoolUtility.ReleaseToPool(clone));
        Marker? held = GameObjectPoolUtility.GetFromPool(marker);
        Assert.True(GameObjectPoolUtility.SafeReleaseToPool(ref held));
        Assert.Null(held);
        // The variable is already null: the call returns false and logs nothing.
        Assert.False(GameObjectPoolUtility.SafeReleaseToPool(ref held));
        Assert.Empty(DLLines());
    }

    public sealed class Marker : Behaviour { }
}
