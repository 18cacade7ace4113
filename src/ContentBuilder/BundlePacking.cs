using ZstdSharp;
using ZstdSharp.Unsafe;

namespace ContentBuilder;

/// <summary>The files a host sends for bundles: a bundle compressed with zstd, and a patch made against an earlier bundle.</summary>
public static class BundlePacking
{
    public const int MinLevel = 1;
    public const int MaxLevel = 22;
    public const int DefaultLevel = 19;

    /// <summary>
    /// The unpacked size of each frame of a compressed bundle. Frames are independent, so a client decodes
    /// several at once; this size costs a little ratio on large bundles (no match reaches into an earlier frame)
    /// and nothing on bundles smaller than it, which stay one frame.
    /// </summary>
    public const int FrameSize = 4 << 20;

    /// <summary>
    /// The bundle as a sequence of independent zstd frames of <see cref="FrameSize"/> unpacked bytes (the last
    /// one shorter), each stating its size in its header. Their concatenation is an ordinary zstd stream.
    /// </summary>
    public static byte[] Compress(byte[] bundle, int level)
    {
        CheckLevel(level);
        var frames = new byte[Math.Max(1, (bundle.Length + FrameSize - 1) / FrameSize)][];
        // Each frame on its own compressor, so a large bundle at a high level is packed on every core.
        Parallel.For(0, frames.Length, () => new Compressor(level), (i, _, compressor) =>
        {
            int start = i * FrameSize;
            frames[i] = compressor.Wrap(bundle.AsSpan(start, Math.Min(FrameSize, bundle.Length - start))).ToArray();
            return compressor;
        }, compressor => compressor.Dispose());
        var all = new byte[frames.Sum(f => (long)f.Length)];
        int at = 0;
        foreach (var f in frames)
        {
            f.CopyTo(all, at);
            at += f.Length;
        }
        return all;
    }

    /// <summary>
    /// <paramref name="to"/> as one zstd frame compressed with <paramref name="from"/> as its reference (zstd's
    /// raw-content dictionary, as in its "patch from" mode): matches reach back into the earlier bundle, so what
    /// the two share costs almost nothing. Only a decompressor given the same reference can unpack it.
    /// </summary>
    public static byte[] MakePatch(byte[] from, byte[] to, int level)
    {
        using var compressor = new Compressor(CheckLevel(level));
        // The window spans the reference and the new bundle, so a match can start anywhere in the earlier one.
        compressor.SetParameter(ZSTD_cParameter.ZSTD_c_windowLog, Math.Clamp((int)Math.Ceiling(Math.Log2(Math.Max(2L, from.LongLength + to.LongLength))), 10, 31));
        compressor.SetParameter(ZSTD_cParameter.ZSTD_c_enableLongDistanceMatching, 1);
        compressor.LoadDictionary(from);
        return compressor.Wrap(to).ToArray();
    }

    static int CheckLevel(int level) => level is >= MinLevel and <= MaxLevel
        ? level
        : throw new BuildException($"compression level {level} is outside {MinLevel} to {MaxLevel}");
}
