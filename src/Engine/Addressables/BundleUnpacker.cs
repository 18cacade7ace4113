using System.IO.Pipelines;
using System.Security.Cryptography;
using ZstdSharp;
using ZstdSharp.Unsafe;

namespace Engine.Addressables;

/// <summary>
/// Unpacks a zstd frame into a file while its bytes are still arriving: the download pushes what it receives
/// and a worker decompresses it on another thread. The output stops at the size the signed catalog states, so
/// a hostile host cannot fill the disk, and its SHA-256 is taken on the way. With a reference (the earlier
/// bundle a patch starts from) the frame is decompressed against it.
/// </summary>
internal sealed class BundleUnpacker
{
    const int k_BufferSize = 1 << 17;
    // The window the frame may ask for; zstd's own default limit unless a larger bundle needs more.
    const int k_DefaultWindowLog = 27;

    readonly Pipe m_Pipe = new(new PipeOptions(pauseWriterThreshold: 8 << 20, resumeWriterThreshold: 4 << 20, useSynchronizationContext: false));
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

    async Task<string> UnpackAsync(byte[]? reference)
    {
        var input = m_Pipe.Reader.AsStream();
        try
        {
            using var decompressor = new Decompressor();
            decompressor.SetParameter(ZSTD_dParameter.ZSTD_d_windowLogMax, WindowLogFor(m_Size + (reference?.LongLength ?? 0)));
            if (reference is not null) decompressor.LoadDictionary(reference);
            await using var zstd = new DecompressionStream(input, decompressor, k_BufferSize, checkEndOfStream: true, leaveOpen: true);
            await using var output = new FileStream(m_Target, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.SequentialScan);
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            var buf = new byte[k_BufferSize];
            long written = 0;
            while (true)
            {
                int n = await zstd.ReadAsync(buf).ConfigureAwait(false);
                if (n == 0) break;
                if (written + n > m_Size)
                    throw new ContentException($"{m_What} has wrong bytes: it unpacks to more than the {m_Size} bytes of the signed catalog");
                hash.AppendData(buf, 0, n);
                output.Write(buf, 0, n);
                written += n;
            }
            if (written != m_Size)
                throw new ContentException($"{m_What} has wrong bytes: it unpacks to {written} bytes, the signed catalog says {m_Size}");
            return Convert.ToHexStringLower(hash.GetHashAndReset());
        }
        catch (ZstdException e)
        {
            throw new ContentException($"{m_What} has wrong bytes: they are not a zstd stream that unpacks ({e.Message})", e);
        }
        catch (IOException e) when (e is not EndOfStreamException)
        {
            throw new ContentException($"cannot write {m_What} to {m_Target}: {e.Message}", e);
        }
        catch (EndOfStreamException e)
        {
            throw new ContentException($"{m_What} has wrong bytes: its zstd stream ends early", e);
        }
        finally
        {
            // Unblocks a writer waiting on a full pipe once the worker has stopped.
            await m_Pipe.Reader.CompleteAsync().ConfigureAwait(false);
        }
    }
}
