using System.Buffers;
using System.IO.Pipelines;
using System.Security.Cryptography;
using System.Threading.Channels;
using ZstdSharp;
using ZstdSharp.Unsafe;

namespace Engine.Addressables;

/// <summary>
/// Unpacks a zstd frame into a file while its bytes are still arriving: the download pushes what it receives
/// and three stages take it from there, each on its own thread: one decompresses into blocks, one takes the
/// SHA-256 of the blocks and one writes them. A fixed set of blocks goes round between them, so memory stays
/// the same whatever the bundle's size. The output stops at the size the signed catalog states, so a hostile
/// host cannot fill the disk. With a reference (the earlier bundle a patch starts from) the frame is
/// decompressed against it.
/// </summary>
internal sealed class BundleUnpacker
{
    // Blocks that fit the cache next to the decompressor's window, and enough of them to keep every stage busy.
    const int k_BlockSize = 1 << 18;
    const int k_Blocks = 16;
    // The window the frame may ask for; zstd's own default limit unless a larger bundle needs more.
    const int k_DefaultWindowLog = 27;

    // Segments as large as the download's reads: zstd then takes each block in place instead of gathering it from small pieces.
    readonly Pipe m_Pipe = new(new PipeOptions(pauseWriterThreshold: 8 << 20, resumeWriterThreshold: 4 << 20, minimumSegmentSize: 1 << 20, useSynchronizationContext: false));
    readonly string m_Target;
    readonly long m_Size;
    readonly string m_What;
    readonly Task<string> m_Work;

    /// <param name="target">The file to write (replaced).</param>
    /// <param name="size">The unpacked size the catalog states: more is refused, less fails at the end.</param>
    /// <param name="what">What is unpacked, for messages ("bundle X").</param>
    /// <param name="reference">The verified bytes of the bundle a patch starts from, or null.</param>
    public BundleUnpacker(string target, long size, string what, byte[]? reference)
    {
        m_Target = target;
        m_Size = size;
        m_What = what;
        m_Work = Task.Run(() => UnpackAsync(reference));
    }

    /// <summary>Gives the next received bytes to the worker; throws the worker's fault if it has stopped.</summary>
    public async ValueTask PushAsync(ReadOnlyMemory<byte> bytes, CancellationToken cancel)
    {
        FlushResult r;
        try { r = await m_Pipe.Writer.WriteAsync(bytes, cancel).ConfigureAwait(false); }
        catch (InvalidOperationException) { r = new FlushResult(false, true); }
        if (r.IsCompleted)
        {
            await m_Work.ConfigureAwait(false);
            throw new ContentException($"{m_What} stopped unpacking before its bytes did");
        }
    }

    /// <summary>Ends the input and waits for the worker: the SHA-256 of the unpacked file, whose size matched.</summary>
    public async Task<string> FinishAsync()
    {
        await m_Pipe.Writer.CompleteAsync().ConfigureAwait(false);
        return await m_Work.ConfigureAwait(false);
    }

    /// <summary>Stops the worker and removes what it wrote.</summary>
    public async Task AbandonAsync()
    {
        await m_Pipe.Writer.CompleteAsync(new OperationCanceledException()).ConfigureAwait(false);
        try { await m_Work.ConfigureAwait(false); }
        catch (Exception e) when (e is ContentException or OperationCanceledException or IOException) { }
        try { File.Delete(m_Target); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static int WindowLogFor(long bytes) => Math.Clamp((int)Math.Ceiling(Math.Log2(Math.Max(bytes, 1))) + 1, k_DefaultWindowLog, 31);

    /// <summary>A block of unpacked bytes on its way to the hash and the file; back in the free set once both have it.</summary>
    sealed class Block(byte[] bytes)
    {
        public readonly byte[] Bytes = bytes;
        public int Length;
        public int Pending;
    }

    async Task<string> UnpackAsync(byte[]? reference)
    {
        var free = Channel.CreateBounded<Block>(k_Blocks);
        var toHash = Channel.CreateUnbounded<Block>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
        var toWrite = Channel.CreateUnbounded<Block>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
        var blocks = new Block[k_Blocks];
        for (int i = 0; i < blocks.Length; i++)
        {
            blocks[i] = new Block(ArrayPool<byte>.Shared.Rent(k_BlockSize));
            free.Writer.TryWrite(blocks[i]);
        }
        void Done(Block b)
        {
            if (Interlocked.Decrement(ref b.Pending) == 0) free.Writer.TryWrite(b);
        }

        using var stop = new CancellationTokenSource();
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        FileStream? output = null;
        Task? hashing = null, writing = null;
        try
        {
            output = new FileStream(m_Target, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.SequentialScan);
            var file = output;
            hashing = Stage(async () =>
            {
                await foreach (var b in toHash.Reader.ReadAllAsync(stop.Token).ConfigureAwait(false))
                {
                    hash.AppendData(b.Bytes, 0, b.Length);
                    Done(b);
                }
            }, stop);
            writing = Stage(async () =>
            {
                await foreach (var b in toWrite.Reader.ReadAllAsync(stop.Token).ConfigureAwait(false))
                {
                    file.Write(b.Bytes, 0, b.Length);
                    Done(b);
                }
            }, stop);
            long written;
            try
            {
                written = await DecompressAsync(reference, free.Reader, b =>
                {
                    b.Pending = 2;
                    toHash.Writer.TryWrite(b);
                    toWrite.Writer.TryWrite(b);
                }, stop.Token).ConfigureAwait(false);
            }
            catch
            {
                stop.Cancel();
                throw;
            }
            finally
            {
                toHash.Writer.TryComplete();
                toWrite.Writer.TryComplete();
            }
            await Task.WhenAll(hashing, writing).ConfigureAwait(false);
            if (written != m_Size)
                throw new ContentException($"{m_What} has wrong bytes: it unpacks to {written} bytes, the signed catalog says {m_Size}");
            return Convert.ToHexStringLower(hash.GetHashAndReset());
        }
        catch (Exception e)
        {
            // A stage that failed stops the others; its own fault is the one to tell.
            try { await Task.WhenAll(hashing ?? Task.CompletedTask, writing ?? Task.CompletedTask).ConfigureAwait(false); }
            catch (Exception) { }
            var fault = Explain(FirstFault(e, hashing, writing));
            if (fault == e) throw;
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(fault);
            throw;
        }
        finally
        {
            // Unblocks a writer waiting on a full pipe once the worker has stopped.
            await m_Pipe.Reader.CompleteAsync().ConfigureAwait(false);
            try { await Task.WhenAll(hashing ?? Task.CompletedTask, writing ?? Task.CompletedTask).ConfigureAwait(false); }
            catch (Exception) when (stop.IsCancellationRequested) { }
            if (output is not null) await output.DisposeAsync().ConfigureAwait(false);
            foreach (var b in blocks) ArrayPool<byte>.Shared.Return(b.Bytes);
        }
    }

    /// <summary>Runs a stage on a thread of its own; its failure stops the others.</summary>
    static Task Stage(Func<Task> loop, CancellationTokenSource stop) => Task.Run(async () =>
    {
        try { await loop().ConfigureAwait(false); }
        catch (Exception e) when (e is not OperationCanceledException || !stop.IsCancellationRequested)
        {
            stop.Cancel();
            throw;
        }
    });

    static Exception FirstFault(Exception e, params Task?[] stages)
    {
        if (e is not OperationCanceledException) return e;
        foreach (var t in stages)
            if (t is { IsFaulted: true } && t.Exception!.InnerException is { } inner and not OperationCanceledException) return inner;
        return e;
    }

    Exception Explain(Exception e) => e switch
    {
        ZstdException z => new ContentException($"{m_What} has wrong bytes: they are not a zstd stream that unpacks ({z.Message})", z),
        IOException io => new ContentException($"cannot write {m_What} to {m_Target}: {io.Message}", io),
        _ => e,
    };

    /// <summary>
    /// Decompresses the pushed bytes into blocks from <paramref name="free"/> and hands each full one to
    /// <paramref name="post"/>; returns the unpacked size. Bytes past the stated size are never handed on.
    /// </summary>
    async Task<long> DecompressAsync(byte[]? reference, ChannelReader<Block> free, Action<Block> post, CancellationToken stop)
    {
        using var decompressor = new Decompressor();
        decompressor.SetParameter(ZSTD_dParameter.ZSTD_d_windowLogMax, WindowLogFor(m_Size + (reference?.LongLength ?? 0)));
        if (reference is not null) decompressor.LoadDictionary(reference);
        var reader = m_Pipe.Reader;
        long total = 0;
        var block = await free.ReadAsync(stop).ConfigureAwait(false);
        // Whether the frame is complete: zstd says so only once every byte of it is out.
        bool complete = false;

        // One call: unpacks what it can of source into the block, and passes the block on when full.
        bool Step(ReadOnlySpan<byte> source, out int used)
        {
            var status = decompressor.UnwrapStream(source, block.Bytes.AsSpan(block.Length, k_BlockSize - block.Length), out used, out int wrote);
            if (status == System.Buffers.OperationStatus.InvalidData)
                throw new ContentException($"{m_What} has wrong bytes: they are not a zstd stream that unpacks");
            total += wrote;
            if (total > m_Size)
                throw new ContentException($"{m_What} has wrong bytes: it unpacks to more than the {m_Size} bytes of the signed catalog");
            block.Length += wrote;
            complete = status == System.Buffers.OperationStatus.Done;
            return block.Length == k_BlockSize;
        }

        while (true)
        {
            var read = await reader.ReadAsync(stop).ConfigureAwait(false);
            var buffer = read.Buffer;
            foreach (var segment in buffer)
            {
                int at = 0;
                while (at < segment.Length)
                {
                    bool full = Step(segment.Span[at..], out int used);
                    at += used;
                    if (full) block = await PassOn(block).ConfigureAwait(false);
                }
            }
            reader.AdvanceTo(buffer.End);
            if (read.IsCompleted) break;
        }
        // The input has ended; zstd may still hold unpacked bytes that did not fit the last block.
        while (!complete)
        {
            int before = block.Length;
            bool full = Step([], out _);
            if (full) block = await PassOn(block).ConfigureAwait(false);
            else if (block.Length == before && !complete)
                throw new ContentException($"{m_What} has wrong bytes: its zstd stream ends early");
        }
        if (block.Length > 0) post(block);
        return total;

        async ValueTask<Block> PassOn(Block full)
        {
            post(full);
            var next = await free.ReadAsync(stop).ConfigureAwait(false);
            next.Length = 0;
            return next;
        }
    }
}
