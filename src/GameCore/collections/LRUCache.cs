using System.Collections.Concurrent;
using System.Diagnostics;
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

    // While several threads hit, the shared number costs more than the hit itself: its cache line moves from core to
    // core on every hit. Then a hit reads the clock instead and keeps that reading in a stripe of its thread's, so
    // what it writes stays on its core: by place, the latest reading not folded yet, and a list of the places whose
    // reading was empty. A replay keeps each node's latest reading over all stripes and moves the nodes in that
    // order. A hit that ended before another began read the clock first, so the order stays exact. The clock costs
    // more than the shared number, which is why one thread hitting alone keeps the number. The way is switched
    // only under the cache lock, with what was recorded replayed.
    volatile bool _stamping;
    bool _wayPinned;
    // The thread noted last under the lock, the changes of thread and the notes since the last look at them.
    int _lastHitter;
    int _hitterChanges;
    int _hitterNotes;
    StripeCounters[]? _stripes;
    // By stripe, then by place: the latest reading not folded yet, 0 for none.
    long[]? _latestInStripe;
    // By stripe: the places whose cells became non-empty, in turn; place + 1, 0 while not written.
    int[]? _stripeLists;
    int _stripeLength;
    // Which thread, as a number, a hit comes from; tests choose it.
    internal Func<int>? m_HitterId;

    // By place: the node there, and the replay pass that placed it last. For stamped hits folded and not linked yet:
    // the places, and by place the fold that took it last, its latest reading and when that was seen. Under the
    // cache lock.
    CacheNode?[] _byIndex = new CacheNode?[16];
    int[] _placedInPass = new int[16];
    int[] _stampedInPass = new int[16];
    long[] _latestStamp = new long[16];
    int[] _seenAs = new int[16];
    long[] _sortStamps = new long[16];
    int[] _stampedIndices = new int[16];
    int _stampedCount;
    int _stampPass = 1;
    int _stampsSeen;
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
            NoteHitter();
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

    // A stripe holds a cell for every place, so a cache larger than this keeps the shared number.
    const int k_MaxStampedCapacity = 1 << 14;
    // Hits in a stripe between looks at whether the other stripes are hit too, less one.
    const int k_HitsBetweenLooks = (1 << 14) - 1;
    // Changes of thread among that many notes that show several threads at the cache at once.
    const int k_ChangesToStamp = 3, k_NotesPerLook = 8;
    // Looks in a row that found the other stripes idle before the shared number comes back.
    const int k_LonelyLooksToCount = 4;

    bool HitsPending =>
        Volatile.Read(ref _hitCounters.Claimed) != Volatile.Read(ref _hitCounters.Replayed) || StampedHitsPending;

    bool StampedHitsPending => Volatile.Read(ref _stampedCount) != 0 || StripesPending;

    bool StripesPending
    {
        get
        {
            if (Volatile.Read(ref _stripes) is not { } stripes) return false;
            for (int s = 0; s < stripes.Length; s++)
                if (Volatile.Read(ref stripes[s].Claimed) != Volatile.Read(ref stripes[s].Replayed)) return true;
            return false;
        }
    }

    int HitterId() => m_HitterId is { } id ? id() : HitterNumber.OfThisThread;

    // Gives a new node a place of its own among the live nodes. Under the cache lock.
    void Place(CacheNode node)
    {
        int index = _freeCount > 0 ? _freeIndices[--_freeCount] : _nextIndex++;
        if (index == _byIndex.Length)
        {
            Array.Resize(ref _byIndex, index * 2);
            Array.Resize(ref _placedInPass, index * 2);
            Array.Resize(ref _freeIndices, index * 2);
            Array.Resize(ref _stampedInPass, index * 2);
            Array.Resize(ref _latestStamp, index * 2);
            Array.Resize(ref _seenAs, index * 2);
            Array.Resize(ref _sortStamps, index * 2);
            Array.Resize(ref _stampedIndices, index * 2);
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
        // Read once: a hit records the way it began with, whatever a replay switches to meanwhile.
        if (_stamping) return RecordStampedHit(node);
        // The head stays the head: nothing to record, unless earlier hits still wait to move other nodes.
        if (node == _head && !HitsPending) return false;
        long number = Interlocked.Increment(ref _hitCounters.Claimed) - 1;
        long pending = number - Volatile.Read(ref _hitCounters.Replayed);
        if (pending >= _hits.Length) WaitForRoom(number);
        // Half a ring behind: whoever takes that number replays, unless a replay runs already.
        else if (pending == _hits.Length >> 1 && _lock.TryEnter())
        {
            Volatile.Write(ref HitSlot(number), HitRecord(node));
            try
            {
                ReplayHits();
                NoteHitter();
            }
            finally { _lock.Exit(); }
            return true;
        }
        Volatile.Write(ref HitSlot(number), HitRecord(node));
        return true;
    }

    // Under the cache lock, with what was recorded replayed: by a hit that replays the ring, and by an insert. Threads
    // taking turns here show several at the cache at once, and then the shared number's line moves on every hit.
    // Noted here rather than on each hit, so one thread hitting alone pays nothing for it.
    void NoteHitter()
    {
        if (_stamping) return;
        int hitter = HitterId();
        if (hitter != _lastHitter)
        {
            _lastHitter = hitter;
            _hitterChanges++;
        }
        if (++_hitterNotes < k_NotesPerLook) return;
        if (!_wayPinned && _hitterChanges >= k_ChangesToStamp && _capacity <= k_MaxStampedCapacity) SwitchWay(stamping: true);
        _hitterNotes = 0;
        _hitterChanges = 0;
    }

    // A stripe is its thread's alone, mostly: the hit writes its reading into the stripe's cell for the node, and the
    // node's place into the stripe's list only when that cell was empty. Threads sharing a stripe stay sound: the
    // cell takes the later reading by compare-and-swap. Not inlined, so the hit by the shared number stays short.
    [MethodImpl(MethodImplOptions.NoInlining)]
    bool RecordStampedHit(CacheNode node)
    {
        long stamp = Stopwatch.GetTimestamp();
        var stripes = _stripes!;
        int s = HitterId() & (stripes.Length - 1);
        ref var counters = ref stripes[s];
        ref long cell = ref _latestInStripe![s * _capacity + node.m_Index];
        long seen = Volatile.Read(ref cell);
        while (true)
        {
            // A later reading for the node waits already: this hit changes nothing. No fence taken.
            if (seen >= stamp) return false;
            long was = Interlocked.CompareExchange(ref cell, stamp, seen);
            if (was == seen) break;
            seen = was;
        }
        if (seen == 0)
        {
            long number = Interlocked.Increment(ref counters.Claimed) - 1;
            if (number - Volatile.Read(ref counters.Replayed) >= _stripeLength) WaitForStripeRoom(stripes, s, number);
            Volatile.Write(ref _stripeLists![s * _stripeLength + ((int)number & (_stripeLength - 1))], node.m_Index + 1);
        }
        if ((++counters.Hits & k_HitsBetweenLooks) == 0) LookForOthers(stripes, s);
        return true;
    }

    // A stripe hit alone for a while brings the shared number back. Reads the other stripes' counts only: a fold
    // here would stall this thread on cells the others write.
    [MethodImpl(MethodImplOptions.NoInlining)]
    void LookForOthers(StripeCounters[] stripes, int s)
    {
        long others = 0;
        for (int t = 0; t < stripes.Length; t++)
            if (t != s) others += Volatile.Read(ref stripes[t].Hits);
        ref var counters = ref stripes[s];
        if (others != counters.OthersSeen)
        {
            counters.OthersSeen = others;
            counters.LonelyLooks = 0;
            return;
        }
        if (++counters.LonelyLooks < k_LonelyLooksToCount || !_lock.TryEnter()) return;
        try
        {
            if (_stamping && !_wayPinned)
            {
                ReplayHits(ordered: false);
                SwitchWay(stamping: false);
            }
        }
        finally { _lock.Exit(); }
    }

    static long HitRecord(CacheNode node) => ((long)node.m_Incarnation << 32) | (uint)(node.m_Index + 1);

    // The ring is a lap ahead of the replay: replay until this number's slot is free. It never waits for the lock:
    // the replay holding it may be waiting for the slot of another thread that is in here too.
    [MethodImpl(MethodImplOptions.NoInlining)]
    void WaitForRoom(long number)
    {
        var spin = new SpinWait();
        while (number - Volatile.Read(ref _hitCounters.Replayed) >= _hits.Length)
        {
            if (_lock.TryEnter())
            {
                // Checked again under the lock: had another replay made room meanwhile, this one would wait for
                // this thread's own slot.
                try
                {
                    if (number - _hitCounters.Replayed >= _hits.Length) ReplayHits();
                    NoteHitter();
                }
                finally { _lock.Exit(); }
            }
            else spin.SpinOnce(sleep1Threshold: -1);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    void WaitForStripeRoom(StripeCounters[] stripes, int s, long number)
    {
        var spin = new SpinWait();
        while (number - Volatile.Read(ref stripes[s].Replayed) >= _stripeLength)
        {
            if (_lock.TryEnter())
            {
                try { if (number - stripes[s].Replayed >= _stripeLength) ReplayHits(ordered: false); }
                finally { _lock.Exit(); }
            }
            else spin.SpinOnce(sleep1Threshold: -1);
        }
    }

    /// <summary>
    /// Moves the nodes of the recorded hits to the head, as if one at a time, oldest hit first, then picks the way
    /// later hits record. Under the cache lock. Unless <paramref name="ordered"/>, stamped hits may be left folded
    /// and not yet linked: for a replay that only makes room.
    /// </summary>
    void ReplayHits(bool ordered = true)
    {
        // Hits recorded the way left behind go first. Such a hit read the way before the switch, and every hit
        // recorded the new way read it after, so none of those ended before it began. One still in flight at a
        // replay lands after everything that replay moved, which is sound too: it overlapped all of it.
        if (_stripes is null) ReplayCountedHits();
        else if (_stamping)
        {
            ReplayCountedHits();
            FoldStampedHits();
            if (ordered) LinkStampedHits();
        }
        else
        {
            FoldStampedHits();
            LinkStampedHits();
            ReplayCountedHits();
        }
    }

    // Under the cache lock, with what was recorded replayed.
    void SwitchWay(bool stamping)
    {
        if (stamping && _stripes is null)
        {
            // A stripe for each core, so threads at most as many as the cores have stripes of their own.
            int stripes = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(Environment.ProcessorCount, 2));
            // A place is listed at most once until folded, and again only once its cell is emptied: twice the
            // places is room enough, so a hit waits for room only in theory.
            _stripeLength = (int)BitOperations.RoundUpToPowerOf2((uint)_capacity * 2);
            _latestInStripe = new long[stripes * _capacity];
            _stripeLists = new int[stripes * _stripeLength];
            Volatile.Write(ref _stripes, new StripeCounters[stripes]);
        }
        _hitterNotes = 0;
        _hitterChanges = 0;
        _stamping = stamping;
    }

    /// <summary>Replays what was recorded, records the given way from now on, and keeps to it.</summary>
    internal void PinWay(bool stamping)
    {
        lock (_lock)
        {
            ReplayHits();
            SwitchWay(stamping);
            _wayPinned = true;
        }
    }

    internal bool Stamping => _stamping;

    int NextPass()
    {
        int pass = ++_replayPass;
        if (pass == 0)
        {
            // Wrapped: no stale mark may read as this pass.
            Array.Clear(_placedInPass);
            pass = _replayPass = 1;
        }
        return pass;
    }

    // The hits numbered from the shared counter.
    void ReplayCountedHits()
    {
        long start = _hitCounters.Replayed;
        // Never more than a lap: a hit waiting for room holds a number past it and has not written its slot.
        long end = Math.Min(Volatile.Read(ref _hitCounters.Claimed), start + _hits.Length);
        if (start >= end) return;
        // Walk from the latest hit back: a node's first sighting is its latest hit, which alone decides where it ends
        // up. Those nodes, in that order, go in front of the rest, which keep their order.
        int pass = NextPass();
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
            Chain(node, ref first, ref last);
        }
        Prepend(first, last);
        Volatile.Write(ref _hitCounters.Replayed, end);
    }

    // Takes the stripes' latest readings into each node's latest one. The nodes are linked in that order only when
    // the order is read, so a replay that hits start writes nothing they read.
    void FoldStampedHits()
    {
        if (_stripes is not { } stripes) return;
        for (int s = 0; s < stripes.Length; s++)
        {
            long start = stripes[s].Replayed;
            long end = Math.Min(Volatile.Read(ref stripes[s].Claimed), start + _stripeLength);
            if (start >= end) continue;
            int listStart = s * _stripeLength, cellStart = s * _capacity;
            for (long number = start; number < end; number++)
            {
                ref int entry = ref _stripeLists![listStart + ((int)number & (_stripeLength - 1))];
                int place = Volatile.Read(ref entry);
                // Taken but not written yet: its writer is between its two steps and never waits for this lock.
                if (place == 0)
                {
                    var spin = new SpinWait();
                    while ((place = Volatile.Read(ref entry)) == 0) spin.SpinOnce(sleep1Threshold: -1);
                }
                entry = 0;
                int index = place - 1;
                // Emptied, the cell takes the next hit's reading and its place in the list again.
                long stamp = Interlocked.Exchange(ref _latestInStripe![cellStart + index], 0);
                // A place whose node is gone may hold a node made since: a reading from before that node is as old
                // as its insertion, or overlapped it, so moving it by that reading keeps the order sound.
                var node = _byIndex[index];
                if (stamp == 0 || node is null || node.m_Generation != _generation) continue;
                _stampsSeen++;
                if (_stampedInPass[index] != _stampPass)
                {
                    _stampedInPass[index] = _stampPass;
                    _stampedIndices[_stampedCount++] = index;
                }
                // The latest reading decides.
                else if (stamp <= _latestStamp[index]) continue;
                _latestStamp[index] = stamp;
                _seenAs[index] = _stampsSeen;
            }
            Volatile.Write(ref stripes[s].Replayed, end);
        }
    }

    // Moves the nodes folded so far to the head, latest reading first.
    void LinkStampedHits()
    {
        int count = _stampedCount;
        if (count == 0) return;
        for (int i = 0; i < count; i++) _sortStamps[i] = _latestStamp[_stampedIndices[i]];
        Array.Sort(_sortStamps, _stampedIndices, 0, count);
        // Equal readings keep the order they were seen in: a run of them is sorted again by that.
        for (int a = 0, b; a < count; a = b)
        {
            for (b = a + 1; b < count && _sortStamps[b] == _sortStamps[a]; b++) { }
            if (b - a == 1) continue;
            for (int i = a; i < b; i++) _sortStamps[i] = _seenAs[_stampedIndices[i]];
            Array.Sort(_sortStamps, _stampedIndices, a, b - a);
        }
        CacheNode? first = null, last = null;
        for (int i = count - 1; i >= 0; i--)
        {
            // Purges and clears link these first, so each is live; made sure all the same.
            var node = _byIndex[_stampedIndices[i]];
            if (node is not null && node.m_Generation == _generation) Chain(node, ref first, ref last);
        }
        Prepend(first, last);
        Volatile.Write(ref _stampedCount, 0);
        _stampsSeen = 0;
        _stampPass = NextStampPass();
    }

    int NextStampPass()
    {
        int pass = _stampPass + 1;
        if (pass == 0)
        {
            Array.Clear(_stampedInPass);
            pass = 1;
        }
        return pass;
    }

    // Unlinks the node and appends it to the chain being built. Inlined: a replay runs it for every node it moves.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Chain(CacheNode node, ref CacheNode? first, ref CacheNode? last)
    {
        RemoveFromLL(node);
        node.Prev = last;
        node.Next = null;
        if (last is null) first = node;
        else last.Next = node;
        last = node;
    }

    // Puts the chain in front of the list.
    void Prepend(CacheNode? first, CacheNode? last)
    {
        if (last is null) return;
        last.Next = _head;
        if (_head is null) _tail = last;
        else _head.Prev = last;
        _head = first;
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

// A stripe's counters: the list's claim and the looks at the other stripes are written by its thread's hits, the
// replayed mark, a cache line away, by replays. The hits are counted with plain adds: they only pace the looks.
[StructLayout(LayoutKind.Explicit, Size = 128)]
struct StripeCounters
{
    [FieldOffset(0)] public long Claimed;
    [FieldOffset(8)] public long OthersSeen;
    [FieldOffset(16)] public int Hits;
    [FieldOffset(20)] public int LonelyLooks;
    [FieldOffset(64)] public long Replayed;
}

static class HitterNumber
{
    [ThreadStatic]
    [ProcessWide("a thread's number for spreading hits over stripes: any number is sound, only the spread differs")]
    static int t_Number;
    [ProcessWide("the last thread number handed out, for every cache in the process")]
    static int s_Next;

    // Handed out in turn, so threads hitting at once mostly keep to stripes of their own.
    public static int OfThisThread
    {
        get
        {
            int n = t_Number;
            if (n == 0) t_Number = n = Interlocked.Increment(ref s_Next);
            return n;
        }
    }
}
