using ZstdSharp;
using ZstdSharp.Unsafe;

namespace ContentBuilder;

/// <summary>The files a host sends for bundles: a bundle compressed with zstd, and a patch made against an earlier bundle.</summary>
public static class BundlePacking
{
    public const int MinLevel = 1;
    public const int MaxLevel = 22;
    public const int DefaultLevel = 19;

    /// <summary>The bundle as one zstd frame.</summary>
    public static byte[] Compress(byte[] bundle, int level)
    {
        using var compressor = new Compressor(CheckLevel(level));
        return compressor.Wrap(bundle).ToArray();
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
