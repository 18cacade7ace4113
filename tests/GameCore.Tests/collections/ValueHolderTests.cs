/*
 * Checks the small holders that keep, flag or fetch one value, together with the tuple helpers.
 * ValueHolderTests works on plain values and needs no engine state, while LoadCachePropertyTests
 * derives from PlayerTest because it creates materials and looks up shaders and resources. Where
 * caching matters, the factory or resolver counts its own calls, so a kept result can be told from
 * a fresh one.
 */
using Engine;
using VantuCommon;

namespace GameCore.Tests.Collections;

public class ValueHolderTests
{
    [Fact]
    public void LazyValue_computes_once_while_caching_and_every_time_without()
    {
        int calls = 0;
        // The factory returns the number of its own calls, so each value read names the run that
        // made it: 1 and 1 from the cache, then 2 after ClearCache.
        var lazy = new LazyValue<int>(() => ++calls);
        Assert.Equal((1, 1), (lazy.value, lazy.value));
        lazy.ClearCache();
        Assert.Equal(2, lazy.value);

        lazy.enableCache = false;
        Assert.Equal(3, lazy.value);
        Assert.Equal(4, lazy.value);
        // Turning the cache on again brings back neither 2 nor 4. The next read runs the factory a
        // fifth time, and that result is then kept.
        lazy.enableCache = true;
        Assert.Equal(5, lazy.value);
        Assert.Equal(5, lazy.value);
        Assert.False(lazy.useLock);
    }

    [Fact]
    public void Locked_LazyValue_computes_once_for_concurrent_first_uses()
    {
        int calls = 0;
        // The 20 ms sleep holds the first computation open while the other threads arrive, so a
        // missing lock would show as more than one call. The interlocked increment keeps the count
        // right even then.
        var lazy = new LazyValue<object>(() => { Interlocked.Increment(ref calls); Thread.Sleep(20); return new object(); }, useLock: true);
        var seen = new object[8];
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() => { lazy.CacheValue(); seen[i] = lazy.value; })).ToList();
        threads.ForEach(t => t.Start());
        // Joining first makes sure that each slot of seen is filled and the count is final before
        // the assertions read them.
        threads.ForEach(t => t.Join());
        Assert.Equal(1, calls);
        Assert.All(seen, s => Assert.Same(seen[0], s));
    }

    [Fact]
    public void DirtyValue_sets_once_until_made_clean()
    {
        var d = new DirtyValue<string>();
        Assert.False(d.IsDirty);
        Assert.True(d.SetDataOnce("a"));
        Assert.False(d.SetDataOnce("b"));
        Assert.Equal("a", d.Data);
        d.MakeClean();
        Assert.True(d.SetDataOnce("b"));
        // Reset stores the new data and leaves the holder clean, whereas a successful SetDataOnce
        // leaves it dirty.
        d.Reset("c");
        Assert.Equal(("c", false), (d.Data, d.IsDirty));
        // The dirty flag alone decides: SetDataOnce is refused here although only Reset has stored
        // data since the last clean state.
        d.MakeDirty();
        Assert.False(d.SetDataOnce("d"));
    }

    [Fact]
    public void VariationValue_tells_objects_apart_not_values()
    {
        var v = new VariationValue<string>();
        Assert.True(v.isChangeValue);
        // Built at run time because equal string literals share one interned object, which would
        // hide the difference between comparing references and comparing values.
        var x = new string('x', 3);
        v.UpdateValue(x);
        Assert.True(v.isChangeValue);
        v.UpdateValue(x);
        Assert.False(v.isChangeValue);
        v.UpdateValue(new string('x', 3)); // equal, but another object
        Assert.True(v.isChangeValue);
        // Reset drops the change flag but keeps the last value, as the final assertion shows.
        v.Reset();
        Assert.False(v.isChangeValue);
        Assert.Equal("xxx", v.currentFrameValue);
    }

    [Fact]
    public void Tuples_pack_and_unpack_in_order()
    {
        Game.Core.Tuple.Unpack(Game.Core.Tuple.Create(1, "two", 3.0), out var a, out var b, out var c);
        Assert.Equal((1, "two", 3.0), (a, b, c));
        Game.Core.Tuple.Unpack(Game.Core.Tuple.Create('a', 'b'), out var p, out var q);
        Assert.Equal(('a', 'b'), (p, q));
        Game.Core.Tuple.Unpack(Game.Core.Tuple.Create(1, 2, 3, 4), out var w, out var x, out var y, out var z);
        Assert.Equal((1, 2, 3, 4), (w, x, y, z));
    }
}

public class LoadCachePropertyTests : PlayerTest
{
    [Fact]
    public void WrapShaderToMat_makes_one_named_material_while_it_lives()
    {
        var prop = new LoadCacheProperty<Material>("Unlit/Color", ResolverType.WrapShaderToMat);
        // The assignment converts the property implicitly, which resolves the material; Get below
        // must then return that same object.
        Material? mat = prop;
        Assert.NotNull(mat);
        Assert.Equal("Wrap2Mat_Unlit/Color", mat.Name);
        Assert.Same(Shader.Find("Unlit/Color"), mat.Shader);
        Assert.Same(mat, prop.Get());

        EngineObject.DestroyImmediate(mat);
        // The kept material has just been destroyed, so this call has to build another one.
        var again = prop.Get(reImportFirst: true);
        Assert.NotSame(mat, again);
        Assert.Null(new LoadCacheProperty<Material>("No/Such", ResolverType.WrapShaderToMat).Get());
    }

    [Fact]
    public void Each_resolver_finds_its_kind_of_object()
    {
        var mat = new Material(Shader.Find("Standard")!);
        // Resources is static, so the finally block clears the entry even when an assertion fails;
        // otherwise later tests could still find it.
        Resources.Add("lcp/Mat", mat);
        try
        {
            Assert.Same(mat, new LoadCacheProperty<Material>("lcp/Mat", ResolverType.Resources).Get());
            // The path exists but holds a Material, so asking for another type gives null, not a
            // cast error.
            Assert.Null(new LoadCacheProperty<GameObject>("lcp/Mat", ResolverType.Resources).Get());
            Assert.Same(Shader.Find("Standard"), new LoadCacheProperty<Shader>("Standard", ResolverType.ShaderFind).Get());
            Assert.Null(new LoadCacheProperty<Material>("Standard", ResolverType.ShaderFind).Get()); // a shader is not a material
            Assert.Null(new LoadCacheProperty<Material>("lcp/Mat", ResolverType.AssetDatabase).Get());
            Assert.Null(new LoadCacheProperty<Material>("lcp/Mat", (ResolverType)9).Get());

            int calls = 0;
            var custom = new LoadCacheProperty<Material>("k", ResolverType.Custom, p => { calls++; return p == "k" ? mat : null; });
            Assert.Same(mat, custom.Get());
            Assert.Same(mat, custom.Get());
            Assert.Equal(1, calls);
            Assert.Throws<InvalidOperationException>(() => new LoadCacheProperty<Material>("k", ResolverType.Custom).Get());

            // A miss is not kept: the next Get tries again.
            int misses = 0;
            var missing = new LoadCacheProperty<Material>("m", ResolverType.Custom, _ => { misses++; return null; });
            missing.Get();
            missing.Get();
            Assert.Equal(2, misses);
        }
        finally { Resources.ClearBuiltIn(); }
    }
}
