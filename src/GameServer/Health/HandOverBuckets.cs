namespace GameServer.Health;

/// <summary>
/// Hand-over times counted in buckets four to an octave (each about 19 % wide), so that counts from any number of
/// instances and hours add up and a percentile is read from the sums.
/// </summary>
public static class HandOverBuckets
{
    public const int Count = 96;

    public static int Of(int ms) => Math.Clamp((int)Math.Floor(4 * Math.Log2(ms + 1.0)), 0, Count - 1);

    /// <summary>The largest time in milliseconds that falls in <paramref name="bucket"/>.</summary>
    public static double UpperMs(int bucket) => Math.Pow(2, (bucket + 1) / 4.0) - 1;

    /// <summary>The <paramref name="q"/> quantile (0 to 1) of the counted times, or null when none was counted.</summary>
    public static double? Quantile(IEnumerable<(int Bucket, long Count)> counts, double q)
    {
        var sorted = counts.Where(c => c.Count > 0).OrderBy(c => c.Bucket).ToList();
        var total = sorted.Sum(c => c.Count);
        if (total == 0) return null;
        var rank = Math.Max(1, (long)Math.Ceiling(q * total));
        long seen = 0;
        foreach (var (bucket, count) in sorted)
        {
            seen += count;
            if (seen >= rank) return UpperMs(bucket);
        }
        return UpperMs(sorted[^1].Bucket);
    }
}
