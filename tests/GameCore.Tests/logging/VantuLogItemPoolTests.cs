/*
 * Checks how log items are made, pooled and reused. `VantuLogItem.Create_Cacheable` makes an item
 * directly, while `GetLogItemFromCache` takes one from the queue for its argument count and makes
 * a new one when that queue is empty. `ReturnToPool` files an item by the length of its
 * `argsArray`, with null going to the queue for no arguments. `DefaultLevel` is static, so the
 * class puts it back after each test; the pools themselves are local to a test.
 */
using Engine;

namespace GameCore.Tests.Logging;

public class VantuLogItemPoolTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this reads the level before the
    /// test body changes it.
    /// </summary>
    readonly VantuLogLevel m_SavedLevel = VantuLogItemPool.DefaultLevel;

    public void Dispose()
    {
        VantuLogItemPool.DefaultLevel = m_SavedLevel;
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void Made_items_follow_the_makers_rules()
    {
        VantuLogItemPool.DefaultLevel = VantuLogLevel.Warning;
        var item = VantuLogItem.Create_Cacheable("f {0} {1}", 1, "b");
        Assert.Equal("f {0} {1}", item.formatStr);
        Assert.Equal(new object?[] { 1, "b" }, item.argsArray);
        Assert.Equal(VantuLogItemPool.DefaultColor, item.colorInfo);
        Assert.Equal(-1f, item.colorInfo.A);
        Assert.Null(item.LogTag);
        Assert.Equal(VantuLogLevel.Info, item.LogLevel); // the constant, not DefaultLevel
        Assert.Null(item.stackTrace);
        Assert.Null(VantuLogItem.Create_Cacheable("x").argsArray);
    }

    [Fact]
    public void Reused_item_keeps_its_array_and_forgets_tag_colour_and_level()
    {
        var pool = new VantuLogItemPool();
        var first = pool.GetLogItemFromCache("a {0}", "old");
        var array = first.argsArray;
        first.LogTag = "T";
        first.colorInfo = Color.Red;
        first.LogLevel = VantuLogLevel.Error;
        pool.ReturnToPool(first);

        // Changed only after the first item was made, so the Warning seen below must have been
        // read at the moment of reuse.
        VantuLogItemPool.DefaultLevel = VantuLogLevel.Warning;
        var again = pool.GetLogItemFromCache("b {0}", "new");
        Assert.Same(array, again.argsArray);
        Assert.Equal(new object?[] { "new" }, again.argsArray);
        Assert.Equal("b {0}", again.formatStr);
        Assert.Null(again.LogTag);
        Assert.Equal(VantuLogItemPool.DefaultColor, again.colorInfo);
        Assert.Equal(VantuLogLevel.Warning, again.LogLevel);

        // The pool is empty again: the next one is made fresh, at Info.
        Assert.Equal(VantuLogLevel.Info, pool.GetLogItemFromCache("c {0}", 1).LogLevel);
    }

    [Fact]
    public void Items_go_back_only_to_the_queue_of_their_argument_count()
    {
        var pool = new VantuLogItemPool();
        pool.ReturnToPool(pool.GetLogItemFromCache("two", 1, 2));
        pool.ReturnToPool(VantuLogItem.Create_Cacheable("none"));

        // Only the queues for none and two hold an item now, so these two requests must make new
        // ones rather than shrink or stretch a pooled one.
        var one = pool.GetLogItemFromCache("x", 1);
        var three = pool.GetLogItemFromCache("x", 1, 2, 3);
        Assert.Single(one.argsArray!);
        Assert.Equal(3, three.argsArray!.Length);
        Assert.Equal(2, pool.GetLogItemFromCache("x", 7, 8).argsArray!.Length);

        var noArgs = pool.GetLogItemFromCache("y");
        Assert.Equal("y", noArgs.formatStr);
        Assert.Null(noArgs.argsArray);
        Assert.False(pool.m_CacheQueueArg0.TryDequeue(out _)); // that was the pooled one
    }

    /// <summary>
    /// Lengths 1 to 3 have a queue and no arguments means a null array, so an empty array and one
    /// of four both match nothing.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void Item_with_an_unexpected_array_is_dropped_with_an_error_line(int length)
    {
        using var log = new LogCapture("[PushBackLogItem]");
        var pool = new VantuLogItemPool();
        var item = VantuLogItem.Create_Cacheable("x");
        item.argsArray = new object?[length];
        pool.ReturnToPool(item);

        var line = Assert.Single(log.Lines);
        Assert.Equal("[PushBackLogItem] itemToPush.argsArray.Length Unknown Exception:", line.Text);
        Assert.Equal(LogType.Error, line.Type);
        foreach (var q in new[] { pool.m_CacheQueueArg0, pool.m_CacheQueueArg1, pool.m_CacheQueueArg2, pool.m_CacheQueueArg3 })
            Assert.False(q.TryDequeue(out _));
    }
}
