using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace VantuCommon;

/// <summary>
/// A bounded cache ordered by recency of use. When full, a new key reuses the node of the least recently
/// used entry (after telling <see cref="OnRemoveCacheNode"/>). With a time-to-live, a background timer
/// drops entries older than it, from the least recently used end. Disposing stops that timer; the cache
/// stays usable, without expiry.
/// </summary>
public class LRUCache<K, V> : IDisposable where K : notnull
{
    /// <summary>One entry, linked from most (<c>Prev</c> side) to least (<c>Next</c> side) recently used.</summary>
    public sealed class CacheNode
    {
        public CacheNode? Next;
        public CacheNode? Prev;
        public K Key;
        public V Value;
        public DateTime LastAccessed;

        // Odd while the key and value are being written (under the node's lock): readers take no lock and
        // read again when it changed under them.
        internal int m_Version;

        // The list generation the node was linked in; 0 once a purge took it out. A clear starts a new generation.
        internal int m_Generation;

        // Where the replay finds the node by the number a hit records, and which node made for that place it is.
        internal int m_Index;
        internal int m_Incarnation;

        internal void Set(K key, V value)
        {
            Interlocked.Increment(ref m_Version);
            Key = key;
            Value = value;
            Volatile.Write(ref m_Version, m_Version + 1);
        }

        internal void SetValue(V value)
        {
            Interlocked.Increment(ref m_Version);
            Value = value;
            Volatile.Write(ref m_Version, m_Version + 1);
        }

        /// <summary>
        /// The value, when the node still holds <paramref name="key"/>. <paramref name="cache"/>, when given, records
        /// the hit between reading the pair and checking the version: the slot claim is a full fence, so the first
        /// try needs no barrier of its own.
        /// </summary>
        internal bool TryRead(K key, out V value, LRUCache<K, V>? cache)
        {
            var spin = new SpinWait();
            while (true)
            {
                int before = Volatile.Read(ref m_Version);
                if ((before & 1) == 0)
                {
                    bool same = EqualityComparer<K>.Default.Equals(Key, key);
                    value = Value;
                    // The reads above complete before the version is read again.
                    if (cache is null || !cache.RecordHit(this)) Interlocked.MemoryBarrier();
                    cache = null;
                    if (Volatile.Read(ref m_Version) == before)
                    {
                        if (same) return true;
                        value = default!;
                        return false;
                    }
                }
                else if (cache is not null)
                {
                    cache.RecordHit(this);
                    cache = null;
                }
                spin.SpinOnce();
            }
        }

        internal CacheNode(K key, V value, DateTime lastAccessed)
        {
            Key = key;
            Value = value;
            LastAccessed = lastAccessed;
        }
    }

    const int k_PurgeIntervalMs = 5000;

    // Concurrent so that the lock-free first lookups stay sound while other threads insert or purge.
    readonly ConcurrentDictionary<K, CacheNode> _entries;
    readonly int _capacity;
    CacheNode? _head;
    CacheNode? _tail;
    readonly TimeSpan _ttl;
    Timer? _timer;
    int _count;
    readonly bool _refreshEntries;
    readonly Lock _lock = new();
    int _generation = 1;

    // Hits waiting to move their nodes to the head, in the order they were made. A hit takes no lock: it takes the
    // next number from a shared counter and records its node in that number's slot. Whatever reads or changes the
    // order (an insert, an eviction, a purge, a clear, a walk of the entries) first replays them under the cache
    // lock, so every ordering is as if each hit had moved its node at once. The ring is eight times the capacity
    // (within its bounds), so a replay finds most nodes more than once and moves each only for its latest hit.
    // A slot holds the node's place + 1 (0 while not written) and, above it, the node's incarnation: a plain number,
    // so recording a hit writes no reference, and a replay reads no node it has placed already in that pass.
    readonly long[] _hits;
    readonly int _hitMask;
    readonly int _hitRowShift;
    HitCounters _hitCounters;
    // By place: the node there, and the replay pass that placed it last. Under the cache lock.
    CacheNode?[] _byIndex = new CacheNode?[16];
    int[] _placedInPass = new int[16];
    int[] _freeIndices = new int[16];
    int _freeCount;
    int _nextIndex;
    int _incarnations;
    int _replayPass;

    // The clock the ages are measured by; tests replace it.
    internal Func<DateTime> m_UtcNow = static () => DateTime.UtcNow;

    /// <summary>Told of every pair that a full cache pushes out, on the inserting thread, under the cache lock.</summary>
    public Action<K, V>? OnRemoveCacheNode;

    public LRUCache(int capacity, int hours = 0, int minutes = 0, int seconds = 0, bool refreshEntries = true)
    {
        // A cache of no entries would be full with no node to reuse.
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _capacity = capacity;
        _refreshEntries = refreshEntries;
        _entries = new ConcurrentDictionary<K, CacheNode>(Environment.ProcessorCount, capacity);
        int slots = (int)Math.Clamp(BitOperations.RoundUpToPowerOf2((uint)Math.Min(capacity, 1 << 20) * 8), k_MinHitSlots, k_MaxHitSlots);
        _hits = new long[slots];
        _hitMask = slots - 1;
        _hitRowShift = BitOperations.Log2((uint)slots) - k_HitRowBits;
        _ttl = new TimeSpan(hours, minutes, seconds);
        // The timer holds the cache weakly, so a cache nobody uses any more is collected and its timer ends.
        if (_ttl > TimeSpan.Zero)
            _timer = new Timer(static state =>
            {
                if (((WeakReference<LRUCache<K, V>>)state!).TryGetTarget(out var cache)) cache.Purge();
            }, new WeakReference<LRUCache<K, V>>(this), (long)_ttl.TotalMilliseconds, k_PurgeIntervalMs);
    }

    /// <summary>The live map of keys to nodes, its nodes linked in the order of use.</summary>
    public ConcurrentDictionary<K, CacheNode> Entries
    {
        get
        {
            if (HitsPending) lock (_lock) ReplayHits();
            return _entries;
        }
    }

    public int Count => _entries.Count;

    internal bool HasTimer => Volatile.Read(ref _timer) is not null;

    public int Capacity => _capacity;

    public bool IsFull => Volatile.Read(ref _count) == _capacity;

    public bool TryGetValue(K key, out V value)
    {
        if (!_entries.TryGetValue(key, out var node))
        {
            value = default!;
            return false;
        }
        // A full cache may have handed this node to another key since the lookup.
        return node.TryRead(key, out value, _refreshEntries ? this : null);
    }

    public void Add(K key, V value) => TryAdd(key, value);

    /// <summary>Inserts or updates; always true.</summary>
    public bool TryAdd(K key, V value)
    {
        while (!TryAddOnce(key, value)) { }
        return true;
    }

    // False when the node found for the key was handed to another key before its value could be set.
    bool TryAddOnce(K key, V value)
    {
        if (!_entries.TryGetValue(key, out var node))
        {
            lock (_lock)
            {
                if (!_entries.TryGetValue(key, out node))
                {
                    ReplayHits();
                    if (_count == _capacity)
                    {
                        node = _tail!;
                        OnRemoveCacheNode?.Invoke(node.Key, node.Value);
                        _entries.TryRemove(node.Key, out _);
                        lock (node) node.Set(key, value);
                        node.LastAccessed = m_UtcNow();
                    }
                    else
                    {
                        _count++;
                        node = new CacheNode(key, value, m_UtcNow()) { m_Generation = _generation };
                        Place(node);
                    }
                    _entries[key] = node;
                }
            }
        }
        else
        {
            lock (node)
            {
                if (!EqualityComparer<K>.Default.Equals(node.Key, key)) return false;
                node.SetValue(value);
            }
        }
        lock (_lock)
        {
            ReplayHits();
            MoveToHead(node);
            _tail ??= _head;
        }
        return true;
    }

    /// <summary>Empties the cache without reporting the pairs; always true.</summary>
    public bool Clear()
    {
        lock (_lock)
        {
            ReplayHits();
            _entries.Clear();
            _head = null;
            _tail = null;
            _count = 0;
            _generation++;
            // The places let go of the cleared nodes, so their values are not kept alive.
            Array.Clear(_byIndex, 0, _nextIndex);
            _nextIndex = 0;
            _freeCount = 0;
        }
        return true;
    }

    void MoveToHead(CacheNode node)
    {
        if (node == _head) return;
        lock (_lock)
        {
            // A node that a purge, an eviction or a clear took out meanwhile must not come back into the list.
            if (node == _head || node.m_Generation != _generation) return;
            RemoveFromLL(node);
            AddToHead(node);
        }
    }

    const int k_MinHitSlots = 1024, k_MaxHitSlots = 1 << 16;
    // Neighbouring numbers go to slots in different rows, so threads hitting at once write different cache lines.
    const int k_HitRowBits = 3;

    bool HitsPending => Volatile.Read(ref _hitCounters.Claimed) != Volatile.Read(ref _hitCounters.Replayed);

    // Gives a new node a place of its own among the live nodes. Under the cache lock.
    void Place(CacheNode node)
    {
        int index = _freeCount > 0 ? _freeIndices[--_freeCount] : _nextIndex++;
        if (index == _byIndex.Length)
        {
            Array.Resize(ref _byIndex, index * 2);
            Array.Resize(ref _placedInPass, index * 2);
            Array.Resize(ref _freeIndices, index * 2);
        }
        node.m_Index = index;
        node.m_Incarnation = ++_incarnations;
        _byIndex[index] = node;
    }

    ref long HitSlot(long number)
    {
        int n = (int)number & _hitMask;
        return ref _hits[((n & ((1 << k_HitRowBits) - 1)) << _hitRowShift) | (n >> k_HitRowBits)];
    }

    // True when it took a number (an interlocked add, so a full fence); false when the node stays the head.
    bool RecordHit(CacheNode node)
    {
        // The head stays the head: nothing to record, unless earlier hits still wait to move other nodes.
        if (node == _head && !HitsPending) return false;
        long number = Interlocked.Increment(ref _hitCounters.Claimed) - 1;
        long pending = number - Volatile.Read(ref _hitCounters.Replayed);
        if (pending >= _hits.Length) WaitForRoom(number);
        // Half a ring behind: whoever takes that number replays, unless a replay runs already.
        else if (pending == _hits.Length >> 1 && _lock.TryEnter())
        {
            Volatile.Write(ref HitSlot(number), HitRecord(node));
            try { ReplayHits(); }
            finally { _lock.Exit(); }
            return true;
        }
        Volatile.Write(ref HitSlot(number), HitRecord(node));
        return true;
    }

    static long HitRecord(CacheNode node) => ((long)node.m_Incarnation << 32) | (uint)(node.m_Index + 1);

    // The ring is a lap ahead of the replay: replay what lies before this number until its slot is free. It never
    // waits for the lock: the replay holding it may be waiting for the slot of another thread that is in here too.
    [MethodImpl(MethodImplOptions.NoInlining)]
    void WaitForRoom(long number)
    {
        var spin = new SpinWait();
        while (number - Volatile.Read(ref _hitCounters.Replayed) >= _hits.Length)
        {
            if (_lock.TryEnter())
            {
                try { ReplayHits(number); }
                finally { _lock.Exit(); }
            }
            else spin.SpinOnce(sleep1Threshold: -1);
        }
    }

    /// <summary>
    /// Moves the nodes of the recorded hits before <paramref name="stop"/> to the head, as if one at a time, oldest
    /// hit first. Under the cache lock.
    /// </summary>
    void ReplayHits(long stop = long.MaxValue)
    {
        long start = _hitCounters.Replayed;
        long end = Math.Min(Math.Min(Volatile.Read(ref _hitCounters.Claimed), stop), start + _hits.Length);
        if (start >= end) return;
        // Walk from the latest hit back: a node's first sighting is its latest hit, which alone decides where it ends
        // up. Those nodes, in that order, go in front of the rest, which keep their order.
        int pass = ++_replayPass;
        if (pass == 0)
        {
            // Wrapped: no stale mark may read as this pass.
            Array.Clear(_placedInPass);
            pass = _replayPass = 1;
        }
        CacheNode? first = null, last = null;
        for (long number = end - 1; number >= start; number--)
        {
            ref long slot = ref HitSlot(number);
            long hit = Volatile.Read(ref slot);
            // Taken but not written yet: its writer is between its two steps and never waits for this lock.
            if (hit == 0)
            {
                var spin = new SpinWait();
                while ((hit = Volatile.Read(ref slot)) == 0) spin.SpinOnce(sleep1Threshold: -1);
            }
            slot = 0;
            int index = (int)(uint)hit - 1;
            if (_placedInPass[index] == pass) continue;
            // A node purged or cleared since may have left its place to another.
            var node = _byIndex[index];
            if (node is null || node.m_Incarnation != (int)(hit >> 32) || node.m_Generation != _generation) continue;
            _placedInPass[index] = pass;
            RemoveFromLL(node);
            node.Prev = last;
            node.Next = null;
            if (last is null) first = node;
            else last.Next = node;
            last = node;
        }
        if (last is not null)
        {
            last.Next = _head;
            if (_head is null) _tail = last;
            else _head.Prev = last;
            _head = first;
        }
        Volatile.Write(ref _hitCounters.Replayed, end);
    }

    void AddToHead(CacheNode node)
    {
        node.Prev = null;
        node.Next = _head;
        if (_head is not null) _head.Prev = node;
        _head = node;
    }

    void RemoveFromLL(CacheNode node)
    {
        if (node.Next is not null) node.Next.Prev = node.Prev;
        if (node.Prev is not null) node.Prev.Next = node.Next;
        if (node == _head) _head = node.Next;
        if (node == _tail) _tail = node.Prev;
    }

    void Remove(CacheNode node)
    {
        RemoveFromLL(node);
        _entries.TryRemove(node.Key, out _);
        node.m_Generation = 0;
        _byIndex[node.m_Index] = null;
        _freeIndices[_freeCount++] = node.m_Index;
        _count--;
    }

    /// <summary>Stops the expiry timer; entries stay and no longer expire.</summary>
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Releases the timer when <paramref name="disposing"/>; a derived cache releases its own here too.</summary>
    protected virtual void Dispose(bool disposing)
    {
        if (!disposing) return;
        // Waits for a purge that is running, so none starts or runs after this returns.
        using var done = new ManualResetEvent(false);
        if (Interlocked.Exchange(ref _timer, null) is { } timer && timer.Dispose(done)) done.WaitOne();
    }

    /// <summary>Drops every entry older than the time-to-live, from the least recently used end.</summary>
    internal void Purge()
    {
        if (_ttl <= TimeSpan.Zero || Volatile.Read(ref _count) == 0) return;
        lock (_lock)
        {
            ReplayHits();
            var now = m_UtcNow();
            var node = _tail;
            while (node is not null && now - node.LastAccessed > _ttl)
            {
                var prev = node.Prev;
                Remove(node);
                node = prev;
            }
        }
    }
}

// The hit counter is written by every hit and the replayed mark by every replay: each on a cache line of its own,
// so neither slows reads of the cache's other fields.
[StructLayout(LayoutKind.Explicit, Size = 256)]
struct HitCounters
{
    [FieldOffset(64)] public long Claimed;
    [FieldOffset(192)] public long Replayed;
}
