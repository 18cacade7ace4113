/*
 * Folds a channel's hourly rows into one summary per build, with rates derived on demand from the
 * sums. HealthWatch takes the candidate's and current build's trial counts from it, and a build
 * without hourly rows has no entry, which it reads as zero trials.
 */
namespace GameServer.Health;

/// <summary>One build's health on one channel, summed over the hours read.</summary>
public sealed record BuildHealth(long Build, long Boots, long Confirmed, long Failed, long RolledBack, long DownloadFailures,
    long Bytes, long UpdatingDevices, long Refetched, IReadOnlyList<(string Class, long Count)> TopClasses, double? HandOverP50, double? HandOverP95,
    IReadOnlyList<HealthHour> Hours)
{
    /// <summary>
    /// Only decided boots count: 10 boots with 6 confirmed and 1 failed make 7 trials.
    /// </summary>
    public long Trials => Confirmed + Failed;

    /// <summary>The failed-trial rate's interval (as the health rule reads it), or null with no trial.</summary>
    public (double Low, double High)? Interval => Trials > 0 ? HealthJudge.Interval(Failed, Trials) : null;

    /// <summary>
    /// The cast keeps the fraction (3 bytes over 2 devices is 1.5), and null avoids dividing by
    /// zero.
    /// </summary>
    public double? BytesPerDevice => UpdatingDevices > 0 ? (double)Bytes / UpdatingDevices : null;

    /// <summary>Every build's summary in <paramref name="data"/>.</summary>
    public static IReadOnlyDictionary<long, BuildHealth> Of(HealthData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return data.Hours.GroupBy(h => h.Build).ToDictionary(g => g.Key, g =>
        {
            var hours = g.OrderBy(h => h.Hour).ToList();
            var handOver = data.HandOver.Where(x => x.Build == g.Key).Select(x => (x.Bucket, x.Count)).ToList();
            // Equal counts are ordered by name, so which three classes are kept doesn't depend on
            // row order.
            var classes = data.Classes.Where(x => x.Build == g.Key).OrderByDescending(x => x.Count).ThenBy(x => x.Class, StringComparer.Ordinal).Take(3).Select(x => (x.Class, x.Count)).ToList();
            return new BuildHealth(g.Key, hours.Sum(h => h.Boots), hours.Sum(h => h.Confirmed), hours.Sum(h => h.Failed), hours.Sum(h => h.RolledBack),
                hours.Sum(h => h.DownloadFailures), hours.Sum(h => h.BytesWhole + h.BytesCompressed + h.BytesPatch), hours.Sum(h => h.UpdatingDevices),
                hours.Sum(h => h.Refetched), classes, HandOverBuckets.Quantile(handOver, 0.5), HandOverBuckets.Quantile(handOver, 0.95), hours);
        });
    }
}
