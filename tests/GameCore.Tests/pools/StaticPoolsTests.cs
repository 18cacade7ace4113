/*
 * Tests the static pools for lists, sets, fast lists, maps and plain objects, together with the
 * registry that finds them by type and the ObjectPoolUtility calls built on it. A static pool
 * registers itself when first used, and the first owner of a key keeps it. Map pools and generic
 * pools share one kind of key, the pooled type itself, so for a map type the order of first use
 * decides whether both work on the same pool. Lists, sets and fast lists are keyed by their pool
 * type instead.
 */
using Engine;
using VantuCommon;

namespace GameCore.Tests.Pools;

// Each case uses element types of its own: the registry and the static pools live for the whole process.
public sealed class KeyA { }
public sealed class KeyB { }
public sealed class KeyC { }
public sealed class KeyD { }
public sealed class KeyE { }
public sealed class KeyF { }
public sealed class KeyG { }
public class Rec { public int value; }
/// <summary>
/// Released without having a pool of its own, to show that the lookup does not fall back to a base
/// type.
/// </summary>
public class DerivedRec : Rec { }
/// <summary>
/// Writes down each pool hook as it is called, so a test can compare both the calls and their
/// order.
/// </summary>
public class Tracked : IPoolObject
{
    public readonly List<string> calls = new();
    public void GetFromPool() => calls.Add("get");
    public void ReleaseToPool() => calls.Add("release");
    public void CreateByPool() => calls.Add("create");
    public void DisposeByPool() => calls.Add("dispose");
}
/// <summary>
/// A separate type, hence a separate static pool: replacing its callbacks does not affect the tests
/// that pool Tracked.
/// </summary>
public sealed class TrackedOwn : Tracked { }

public class StaticPoolsTests : IDisposable
{
    readonly DLCapture m_Log = new();

    public void Dispose()
    {
        m_Log.Dispose();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void The_five_static_pools_register_under_the_keys_of_their_kind()
    {
        // One get and release per pool is enough to trigger its registration.
        ListPool<KeyA>.Release(ListPool<KeyA>.Get());
        HashSetPool<KeyA>.Release(HashSetPool<KeyA>.Get());
        FastListPool<KeyA>.Release(FastListPool<KeyA>.Get());
        DictPool<KeyA, int>.Release(DictPool<KeyA, int>.Get());
        GenericObjectPool<KeyA>.Release(GenericObjectPool<KeyA>.Get());

        Assert.IsType<ObjectPoolBase<List<KeyA>>>(GlobalObjectPoolRegistry.Get(typeof(ObjectPoolBase<List<KeyA>>)));
        Assert.IsType<ObjectPoolBase<HashSet<KeyA>>>(GlobalObjectPoolRegistry.Get(typeof(ObjectPoolBase<HashSet<KeyA>>)));
        Assert.IsType<ObjectPoolBase<FastList<KeyA>>>(GlobalObjectPoolRegistry.Get(typeof(ObjectPoolBase<FastList<KeyA>>)));
        Assert.IsType<ObjectPoolBase<Dictionary<KeyA, int>>>(GlobalObjectPoolRegistry.Get(typeof(Dictionary<KeyA, int>)));
        Assert.IsType<ObjectPoolBase<KeyA>>(GlobalObjectPoolRegistry.Get(typeof(KeyA)));
        // Looking up the container type itself finds nothing for these three, which is why
        // ReleaseToPool cannot take back a list further down.
        foreach (var own in new[] { typeof(List<KeyA>), typeof(HashSet<KeyA>), typeof(FastList<KeyA>) })
            Assert.Null(GlobalObjectPoolRegistry.Get(own));
        Assert.Empty(m_Log.Flush());
    }

    [Fact]
    public void Containers_come_back_empty()
    {
        var list = ListPool<KeyB>.Get(); list.Add(new KeyB());
        var set = HashSetPool<KeyB>.Get(); set.Add(new KeyB());
        var map = DictPool<KeyB, int>.Get(); map[new KeyB()] = 1;
        var fast = FastListPool<KeyB>.Get(); fast.Add(new KeyB());
        ListPool<KeyB>.Release(list); HashSetPool<KeyB>.Release(set); DictPool<KeyB, int>.Release(map); FastListPool<KeyB>.Release(fast);
        // Same proves this is the used instance, so Empty shows that it was emptied and not newly
        // made.
        Assert.Same(list, ListPool<KeyB>.Get()); Assert.Empty(list);
        Assert.Same(set, HashSetPool<KeyB>.Get()); Assert.Empty(set);
        Assert.Same(map, DictPool<KeyB, int>.Get()); Assert.Empty(map);
        Assert.Same(fast, FastListPool<KeyB>.Get()); Assert.Empty(fast);
    }

    [Fact]
    public void SafeRelease_clears_the_variable_before_releasing_and_ignores_null()
    {
        List<KeyC>? held = null;
        ListPool<KeyC>.SafeRelease(ref held);
        held = ListPool<KeyC>.Get();
        // A second reference, because SafeRelease sets held to null; it lets the test recognise
        // the instance on the next get.
        var same = held;
        ListPool<KeyC>.SafeRelease(ref held);
        Assert.Null(held);
        Assert.Same(same, ListPool<KeyC>.Get());
        Assert.Empty(m_Log.Flush());
    }

    [Fact]
    public void Generic_pool_calls_into_pool_objects_until_its_callbacks_are_replaced()
    {
        var t = GenericObjectPool<TrackedOwn>.Get();
        GenericObjectPool<TrackedOwn>.Release(t);
        // Replaces both actions. The null one leaves the second release without a trace, and
        // "custom" takes the place of "get", so the list ends after three entries.
        GenericObjectPool<TrackedOwn>.SetPoolCallbacks(x => x.calls.Add("custom"), null);
        Assert.Same(t, GenericObjectPool<TrackedOwn>.Get());
        GenericObjectPool<TrackedOwn>.Release(t);
        Assert.Equal(["get", "release", "custom"], t.calls);
    }

    [Fact]
    public void A_generic_pool_shares_a_map_pool_set_up_before_it()
    {
        // The map pool is used first and takes the key; the generic pool then finds it registered
        // and works on the same instances.
        var map = DictPool<KeyD, string>.Get();
        map[new KeyD()] = "x";
        GenericObjectPool<Dictionary<KeyD, string>>.Release(map);
        Assert.Empty(map); // the map pool's emptying action ran
        Assert.Same(map, DictPool<KeyD, string>.Get());
        Assert.Empty(m_Log.Flush());
    }

    [Fact]
    public void A_map_pool_set_up_after_a_generic_pool_of_its_type_is_refused_by_the_registry_and_stays_apart()
    {
        var fromGeneric = GenericObjectPool<Dictionary<KeyE, int>>.Get();
        GenericObjectPool<Dictionary<KeyE, int>>.Release(fromGeneric);
        // The key already belongs to the generic pool, so this registration is refused with one
        // error. The map pool still works, but on instances of its own.
        var fromDict = DictPool<KeyE, int>.Get();
        Assert.NotSame(fromGeneric, fromDict);
        var line = Assert.Single(m_Log.Flush());
        Assert.Equal(("Register: 禁止重复注册对象池实例。t = " + typeof(Dictionary<KeyE, int>).FullName, LogType.Error), line);
    }

    [Fact]
    public void A_second_registration_under_a_taken_key_is_reported_and_the_first_stays()
    {
        var first = new ObjectPoolBase<KeyG>();
        GlobalObjectPoolRegistry.Register(typeof(KeyG), first);
        GlobalObjectPoolRegistry.Register(typeof(KeyG), new ObjectPoolBase<KeyG>());
        Assert.Same(first, GlobalObjectPoolRegistry.Get(typeof(KeyG)));
        // An unknown type gives null and adds no log line.
        Assert.Null(GlobalObjectPoolRegistry.Get(typeof(StaticPoolsTests)));
        Assert.Equal([("Register: 禁止重复注册对象池实例。t = " + typeof(KeyG).FullName, LogType.Error)], m_Log.Flush());
    }

    [Fact]
    public void ReleaseToPool_uses_the_pool_of_the_exact_type()
    {
        var rec = GenericObjectPool<Tracked>.Get();
        // Taken after the get and compared as a difference, since the static pool may already hold
        // instances from elsewhere in the process.
        var before = ((ObjectPoolBase<Tracked>)GlobalObjectPoolRegistry.Get(typeof(Tracked))!).countInPool;
        Assert.True(ObjectPoolUtility.ReleaseToPool(rec));
        Assert.Equal(before + 1, ((ObjectPoolBase<Tracked>)GlobalObjectPoolRegistry.Get(typeof(Tracked))!).countInPool);
        Assert.True(ObjectPoolUtility.ReleaseToPool(rec)); // refused by the pool, reported there
        // Works for a map because its pool is keyed by the map type itself. The list on the next
        // line has a pool too, but under another key, so the answer is false.
        Assert.True(ObjectPoolUtility.ReleaseToPool(DictPool<KeyB, int>.Get()));
        Assert.False(ObjectPoolUtility.ReleaseToPool(ListPool<KeyB>.Get()));
        Assert.False(ObjectPoolUtility.ReleaseToPool(new DerivedRec()));
        Assert.False(ObjectPoolUtility.ReleaseToPool("unpooled"));
        Assert.False(ObjectPoolUtility.ReleaseToPool(null));
        // Only the duplicate and the null are logged; a type without a pool is answered with false
        // and no message.
        Assert.Equal(
            ["[ObjectPool]Release<Tracked>: 禁止重复释放同一实例到池中。操作已被忽略。", "[ObjectPool]ReleaseToPool: 要释放的实例为null。操作已被忽略。"],
            m_Log.Flush().Select(l => l.Text));
    }

    [Fact]
    public void ClearAllPools_empties_every_registered_pool_and_keeps_the_registrations()
    {
        ListPool<KeyF>.Release(ListPool<KeyF>.Get());
        // The pool accepts an instance it did not create, so no get is needed first.
        GenericObjectPool<Rec>.Release(new Rec());
        var listPool = GlobalObjectPoolRegistry.Get(typeof(ObjectPoolBase<List<KeyF>>));
        // Reaches the pools of the other cases too. xUnit runs the tests of one class one after
        // another, so none of them is halfway through at this point.
        ObjectPoolUtility.ClearAllPools();
        Assert.Equal(0, ((ObjectPoolBase<List<KeyF>>)listPool!).countInPool);
        Assert.Same(listPool, GlobalObjectPoolRegistry.Get(typeof(ObjectPoolBase<List<KeyF>>)));
    }
}
