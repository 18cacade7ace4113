namespace GameServer.Health;

/// <summary>
/// Hand-over times counted in buckets eight to an octave (each about 9 % wide), so that counts from any number of
/// instances and hours add up and a percentile is read from the sums, within about 5 % of the time itself.
/// </summary>
public static class HandOverBuckets
{
    public const int Count = 192;

    public static int Of(int ms) => Math.Clamp((int)Math.Floor(8 * Math.Log2(ms + 1.0)), 0, Count - 1);

    /// <summary>The time in milliseconds a bucket stands for: its geometric middle.</summary>
    public static double MiddleMs(int bucket) => Math.Pow(2, (bucket + 0.5) / 8.0) - 1;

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
            if (seen >= rank) return MiddleMs(bucket);
        }
        return MiddleMs(sorted[^1].Bucket);
    }
}
