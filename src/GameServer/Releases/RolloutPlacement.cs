using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using GameServer.Store;

namespace GameServer.Releases;

/// <summary>
/// Which build a device gets. A device's place in a roll-out is a hash of its id with the channel and the offered
/// build, so it is the same on every start and every instance, a widened roll-out keeps the devices it had, and
/// each roll-out picks its own first devices.
/// </summary>
public static class RolloutPlacement
{
    /// <summary>The device's bucket in 0..9999 for a roll-out of <paramref name="nextBuild"/> on <paramref name="channel"/>.</summary>
    public static int Bucket(string deviceId, string channel, long nextBuild)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes($"{channel}\n{nextBuild.ToString(System.Globalization.CultureInfo.InvariantCulture)}\n{deviceId}"), hash);
        return (int)(BinaryPrimitives.ReadUInt32BigEndian(hash) % 10_000);
    }

    /// <summary>The build the device gets on the channel: the next one when it falls in the roll-out's share, else the current one.</summary>
    public static long? BuildFor(ChannelRecord channel, string? deviceId)
    {
        if (channel.NextBuild is { } next && deviceId is not null && Bucket(deviceId, channel.Name, next) < channel.NextPercent * 100) return next;
        return channel.CurrentBuild;
    }
}
