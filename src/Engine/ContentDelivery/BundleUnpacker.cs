using System.Buffers;
using System.IO.Pipelines;
using System.Security.Cryptography;
using System.Threading.Channels;
using ZstdSharp;
using ZstdSharp.Unsafe;

namespace Engine.ContentDelivery;

/// <summary>
/// Unpacks a zstd stream into a file while its bytes are still arriving: the download pushes what it receives
/// and stages on their own threads take it from there. A stream of independent frames that state their size (as
/// the builder writes them) is decoded a frame at a time on several threads, with a bounded window of frames in
/// flight; anything else (a patch, which needs its reference, or one large frame of an older build) is decoded
/// as one stream into blocks. Either way the unpacked bytes go in order to a stage that takes their SHA-256 and
/// one that writes them, so memory stays the same whatever the bundle's size. The output stops at the size the
/// signed catalog states, so a hostile host cannot fill the disk.
/// </summary>
internal sealed class BundleUnpacker
{
    // Blocks of the one-stream decoder: they fit the cache next to the decompressor's window.
    const int k_BlockSize = 1 << 18;
    // Frames up to this size are decoded whole on a worker; a larger one goes to the one-stream decoder.
    const int k_MaxFrameSize = 8 << 20;
    // The window the frame may ask for; zstd's own default limit unless a larger bundle needs more.
    const int k_DefaultWindowLog = 27;
    static readonly int s_Workers = Math.Clamp(Environment.ProcessorCount, 1, 4);
    // Frames (or blocks) received or unpacked but not yet written: enough to keep every worker busy while others are written.
    const int k_Window = 8;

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

    /// <summary>True once the worker has stopped on bytes that do not unpack to the bundle (another file, a bomb).</summary>
    public bool Refused => m_Work is { IsFaulted: true, Exception.InnerException: ContentException { Message: var m } } && m.Contains("has wrong bytes", StringComparison.Ordinal);

    /// <summary>Stops the worker and removes what it wrote (nothing when it never got the file).</summary>
    public async Task AbandonAsync()
    {
        await m_Pipe.Writer.CompleteAsync(new OperationCanceledException()).ConfigureAwait(false);
        try { await m_Work.ConfigureAwait(false); }
        catch (Exception e) when (e is ContentException or OperationCanceledException or IOException) { }
        if (!m_Opened) return;
        try { File.Delete(m_Target); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    volatile bool m_Opened;

    static int WindowLogFor(long bytes) => Math.Clamp((int)Math.Ceiling(Math.Log2(Math.Max(bytes, 1))) + 1, k_DefaultWindowLog, 31);

    /// <summary>Unpacked bytes on their way to the hash and the file, in order; a pooled buffer, given back once both have it.</summary>
    sealed class Chunk(byte[] bytes, int length)
    {
        public readonly byte[] Bytes = bytes;
        public readonly int Length = length;
        public int Pending = 2;
    }

    /// <summary>A whole frame as received, for a worker to decode into <see cref="Size"/> bytes.</summary>
    sealed record Job(byte[] Frame, int Length, int Size, TaskCompletionSource<Chunk> Done);

    async Task<string> UnpackAsync(byte[]? reference)
    {
        // Every chunk between the decoder and the file holds a place in the window, so memory stays bounded.
        using var window = new SemaphoreSlim(k_Window);
        var ordered = Channel.CreateUnbounded<Task<Chunk>>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
        var toHash = Channel.CreateUnbounded<Chunk>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
        var toWrite = Channel.CreateUnbounded<Chunk>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
        var jobs = Channel.CreateUnbounded<Job>(new UnboundedChannelOptions { SingleWriter = true });
        void Done(Chunk c)
        {
            if (Interlocked.Decrement(ref c.Pending) != 0) return;
            ArrayPool<byte>.Shared.Return(c.Bytes);
            window.Release();
        }

        using var stop = new CancellationTokenSource();
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        FileStream? output = null;
        Task? ordering = null, hashing = null, writing = null;
        var workers = new List<Task>();
        Task AllStages() => Task.WhenAll([.. workers, ordering ?? Task.CompletedTask, hashing ?? Task.CompletedTask, writing ?? Task.CompletedTask]);
        try
        {
            output = new FileStream(m_Target, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.SequentialScan);
            m_Opened = true;
            var file = output;
            ordering = Stage(async () =>
            {
                try
                {
                    await foreach (var next in ordered.Reader.ReadAllAsync(stop.Token).ConfigureAwait(false))
                    {
                        var c = await next.WaitAsync(stop.Token).ConfigureAwait(false);
                        toHash.Writer.TryWrite(c);
                        toWrite.Writer.TryWrite(c);
                    }
                }
                finally
                {
                    toHash.Writer.TryComplete();
                    toWrite.Writer.TryComplete();
                }
            }, stop);
            hashing = Stage(async () =>
            {
                await foreach (var c in toHash.Reader.ReadAllAsync(stop.Token).ConfigureAwait(false))
                {
                    hash.AppendData(c.Bytes, 0, c.Length);
                    Done(c);
                }
            }, stop);
            writing = Stage(async () =>
            {
                await foreach (var c in toWrite.Reader.ReadAllAsync(stop.Token).ConfigureAwait(false))
                {
                    file.Write(c.Bytes, 0, c.Length);
                    Done(c);
                }
            }, stop);
            long written;
            try
            {
                var input = new Input(m_Pipe.Reader);
                (written, int frames) = (0, 0);
                if (reference is null)
                {
                    for (int i = 0; i < s_Workers; i++) workers.Add(Stage(() => DecodeFramesAsync(jobs.Reader, stop.Token), stop));
                    (written, frames) = await QueueFramesAsync(input, window, jobs.Writer, ordered.Writer, stop.Token).ConfigureAwait(false);
                }
                jobs.Writer.TryComplete();
                // What the frame decoders did not take (all of it for a patch) is decoded as one stream.
                input.Release();
                written = await DecompressAsync(written, frames > 0, reference, window, ordered.Writer, stop.Token).ConfigureAwait(false);
            }
            catch
            {
                stop.Cancel();
                throw;
            }
            finally
            {
                jobs.Writer.TryComplete();
                ordered.Writer.TryComplete();
            }
            await AllStages().ConfigureAwait(false);
            if (written != m_Size)
                throw new ContentException($"{m_What} has wrong bytes: it unpacks to {written} bytes, the signed catalog says {m_Size}");
            return Convert.ToHexStringLower(hash.GetHashAndReset());
        }
        catch (Exception e)
        {
            // A stage that failed stops the others; its own fault is the one to tell.
            try { await AllStages().ConfigureAwait(false); }
            catch (Exception) { }
            var fault = Explain(FirstFault(e, [.. workers, ordering, hashing, writing]));
            if (fault == e) throw;
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(fault);
            throw;
        }
        finally
        {
            // Unblocks a writer waiting on a full pipe once the worker has stopped.
            await m_Pipe.Reader.CompleteAsync().ConfigureAwait(false);
            try { await AllStages().ConfigureAwait(false); }
            catch (Exception) when (stop.IsCancellationRequested) { }
            if (output is not null) await output.DisposeAsync().ConfigureAwait(false);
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

    static Exception FirstFault(Exception e, Task?[] stages)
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

    ContentException Broken(string why) => new($"{m_What} has wrong bytes: they are not a zstd stream that unpacks ({why})");

    /// <summary>The pushed bytes as the frame reader takes them: a look ahead without taking, and a copy that takes.</summary>
    sealed class Input(PipeReader reader)
    {
        ReadOnlySequence<byte> m_Buffer;
        bool m_Held, m_Ended;

        /// <summary>At least <paramref name="count"/> unread bytes, or fewer once the input has ended.</summary>
        public async ValueTask<ReadOnlySequence<byte>> AtLeastAsync(int count, CancellationToken stop)
        {
            while (!m_Held || (m_Buffer.Length < count && !m_Ended))
            {
                if (m_Held) reader.AdvanceTo(m_Buffer.Start, m_Buffer.End);
                var read = await reader.ReadAsync(stop).ConfigureAwait(false);
                m_Buffer = read.Buffer;
                m_Ended = read.IsCompleted;
                m_Held = true;
            }
            return m_Buffer;
        }

        public void Take(long count) => m_Buffer = m_Buffer.Slice(count);

        /// <summary>Hands the unread bytes back to the pipe, for another reader.</summary>
        public void Release()
        {
            if (m_Held) reader.AdvanceTo(m_Buffer.Start);
            m_Held = false;
        }
    }

    /// <summary>
    /// Reads whole frames that state a size of at most <see cref="k_MaxFrameSize"/> and queues each for a worker,
    /// its result in order; returns the unpacked size so far and the frames taken once the input ends or a frame
    /// comes that it does not take, which it leaves unread. Every size a frame states is checked before anything
    /// is allocated for it.
    /// </summary>
    async Task<(long Total, int Frames)> QueueFramesAsync(Input input, SemaphoreSlim window, ChannelWriter<Job> jobs, ChannelWriter<Task<Chunk>> ordered, CancellationToken stop)
    {
        long total = 0;
        int frames = 0;
        var head = new byte[ZstdFrameHeader.MaxLength];
        while (true)
        {
            var ahead = await input.AtLeastAsync(ZstdFrameHeader.MaxLength, stop).ConfigureAwait(false);
            if (ahead.IsEmpty) return (total, frames);
            int seen = (int)Math.Min(ahead.Length, head.Length);
            ahead.Slice(0, seen).CopyTo(head);
            if (ZstdFrameHeader.TryRead(head.AsSpan(0, seen), out var header) != ZstdFrameHeader.Read.Frame
                || header.ContentSize is not { } stated || stated > k_MaxFrameSize)
            {
                if (header.ContentSize > (ulong)(m_Size - total)) throw TooLarge();
                return (total, frames);
            }
            if (stated > (ulong)(m_Size - total)) throw TooLarge();
            int size = (int)stated;
            total += size;
            frames++;

            await window.WaitAsync(stop).ConfigureAwait(false);
            int limit = (int)ZstdFrameHeader.MaxFrameLength(size);
            var frame = ArrayPool<byte>.Shared.Rent(limit);
            int length;
            try { length = await ReadFrameAsync(input, header, frame, limit, stop).ConfigureAwait(false); }
            catch
            {
                ArrayPool<byte>.Shared.Return(frame);
                window.Release();
                throw;
            }
            var done = new TaskCompletionSource<Chunk>(TaskCreationOptions.RunContinuationsAsynchronously);
            ordered.TryWrite(done.Task);
            jobs.TryWrite(new Job(frame, length, size, done));
        }
    }

    ContentException TooLarge() => new($"{m_What} has wrong bytes: it unpacks to more than the {m_Size} bytes of the signed catalog");

    /// <summary>
    /// Copies one frame from the input into <paramref name="frame"/>, following its block headers to its end;
    /// returns its length. A frame longer than <paramref name="limit"/> fails.
    /// </summary>
    async ValueTask<int> ReadFrameAsync(Input input, ZstdFrameHeader header, byte[] frame, int limit, CancellationToken stop)
    {
        int have = 0;
        // Where the next block header starts, and how far the copy goes before the next look at the frame.
        int block = header.Length;
        int need = block + ZstdFrameHeader.BlockHeaderLength;
        bool last = false;
        while (true)
        {
            if (need > limit) throw Broken("a frame is longer than its stated size allows");
            while (have < need)
            {
                var bytes = await input.AtLeastAsync(1, stop).ConfigureAwait(false);
                if (bytes.IsEmpty) throw new ContentException($"{m_What} has wrong bytes: its zstd stream ends early");
                int n = (int)Math.Min(bytes.Length, need - have);
                bytes.Slice(0, n).CopyTo(frame.AsSpan(have));
                input.Take(n);
                have += n;
            }
            if (last) return have;
            if (ZstdFrameHeader.ReadBlock(frame.AsSpan(block, ZstdFrameHeader.BlockHeaderLength)) is not var (isLast, follows))
                throw Broken("a block header is not valid");
            block += ZstdFrameHeader.BlockHeaderLength + follows;
            last = isLast;
            need = last ? block + (header.HasChecksum ? ZstdFrameHeader.ChecksumLength : 0) : block + ZstdFrameHeader.BlockHeaderLength;
        }
    }

    /// <summary>A worker: decodes whole frames into buffers of their stated size; a frame that unpacks to any other size fails.</summary>
    async Task DecodeFramesAsync(ChannelReader<Job> jobs, CancellationToken stop)
    {
        using var decompressor = new Decompressor();
        await foreach (var job in jobs.ReadAllAsync(stop).ConfigureAwait(false))
        {
            var bytes = ArrayPool<byte>.Shared.Rent(Math.Max(job.Size, 1));
            try
            {
                int n = decompressor.Unwrap(job.Frame.AsSpan(0, job.Length), bytes.AsSpan(0, job.Size));
                if (n != job.Size) throw Broken($"a frame unpacks to {n} bytes, its header says {job.Size}");
                job.Done.SetResult(new Chunk(bytes, n));
            }
            catch (Exception e)
            {
                ArrayPool<byte>.Shared.Return(bytes);
                job.Done.SetException(Explain(e));
                throw;
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(job.Frame);
            }
        }
    }

    /// <summary>
    /// Decompresses the rest of the pushed bytes as one stream into blocks and queues each full one; returns the
    /// unpacked size, counting from <paramref name="total"/>. Bytes past the stated size are never handed on.
    /// With <paramref name="afterFrames"/>, frames came before, so no bytes left is a complete stream.
    /// </summary>
    async Task<long> DecompressAsync(long total, bool afterFrames, byte[]? reference, SemaphoreSlim window, ChannelWriter<Task<Chunk>> ordered, CancellationToken stop)
    {
        using var decompressor = new Decompressor();
        decompressor.SetParameter(ZSTD_dParameter.ZSTD_d_windowLogMax, WindowLogFor(m_Size + (reference?.LongLength ?? 0)));
        if (reference is not null) decompressor.LoadDictionary(reference);
        var reader = m_Pipe.Reader;
        var block = await NextBlock().ConfigureAwait(false);
        int filled = 0;
        // Whether the stream is complete: zstd says so only once every byte of its frame is out.
        bool complete = afterFrames;

        // One call: unpacks what it can of source into the block, and passes the block on when full.
        bool Step(ReadOnlySpan<byte> source, out int used)
        {
            var status = decompressor.UnwrapStream(source, block.AsSpan(filled, k_BlockSize - filled), out used, out int wrote);
            if (status == System.Buffers.OperationStatus.InvalidData)
                throw new ContentException($"{m_What} has wrong bytes: they are not a zstd stream that unpacks");
            total += wrote;
            if (total > m_Size) throw TooLarge();
            filled += wrote;
            complete = status == System.Buffers.OperationStatus.Done;
            return filled == k_BlockSize;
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
                    if (full) await PassOn().ConfigureAwait(false);
                }
            }
            reader.AdvanceTo(buffer.End);
            if (read.IsCompleted) break;
        }
        // The input has ended; zstd may still hold unpacked bytes that did not fit the last block.
        while (!complete)
        {
            int before = filled;
            bool full = Step([], out _);
            if (full) await PassOn().ConfigureAwait(false);
            else if (filled == before && !complete)
                throw new ContentException($"{m_What} has wrong bytes: its zstd stream ends early");
        }
        if (filled > 0) ordered.TryWrite(Task.FromResult(new Chunk(block, filled)));
        else
        {
            ArrayPool<byte>.Shared.Return(block);
            window.Release();
        }
        return total;

        async ValueTask PassOn()
        {
            ordered.TryWrite(Task.FromResult(new Chunk(block, filled)));
            block = await NextBlock().ConfigureAwait(false);
            filled = 0;
        }

        async ValueTask<byte[]> NextBlock()
        {
            await window.WaitAsync(stop).ConfigureAwait(false);
            return ArrayPool<byte>.Shared.Rent(k_BlockSize);
        }
    }
}
