using System.Buffers.Binary;
using System.Security.Cryptography;
using ContentBuilder;
using TestKit;
using ZstdSharp;

namespace Engine.Tests.ContentDelivery;

/// <summary>Bundles sent as independent zstd frames, unpacked frame by frame on several threads, and the faults of hostile frames.</summary>
public sealed class FramedUnpackingTests : IDisposable
{
    readonly TempFolder m_Temp = new("gravelorn-frames");

    public void Dispose() => m_Temp.Dispose();

    // Something zstd shrinks but not to nothing: runs of letters with a few random bytes between them.
    static byte[] Data(int size, int seed)
    {
        var random = new Random(seed);
        var bytes = new byte[size];
        for (int i = 0; i < size; i++) bytes[i] = random.Next(8) == 0 ? (byte)random.Next(256) : (byte)('a' + i / 64 % 26);
        return bytes;
    }

    static byte[] OneFrame(byte[] bytes)
    {
        using var c = new Compressor(3);
        return c.Wrap(bytes).ToArray();
    }

    /// <summary>Pushes <paramref name="sent"/> in pieces of <paramref name="piece"/> bytes; the SHA-256 of what was written.</summary>
    string Unpack(byte[] sent, long size, int piece = 100_003)
    {
        var target = m_Temp["out.bundle"];
        var unpacker = new BundleUnpacker(target, size, "bundle b", null);
        try
        {
            for (int at = 0; at < sent.Length; at += piece)
                unpacker.PushAsync(sent.AsMemory(at, Math.Min(piece, sent.Length - at)), CancellationToken.None).AsTask().GetAwaiter().GetResult();
            var hash = unpacker.FinishAsync().GetAwaiter().GetResult();
            Assert.Equal(hash, Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(target))));
            return hash;
        }
        catch
        {
            unpacker.AbandonAsync().GetAwaiter().GetResult();
            throw;
        }
    }

    static string Hash(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    [Fact]
    public void A_bundle_larger_than_a_frame_is_sent_as_frames_that_state_their_size_and_read_as_one_zstd_stream()
    {
        var bundle = Data(2 * BundlePacking.FrameSize + 12_345, 1);
        var sent = BundlePacking.Compress(bundle, 3);

        var sizes = new List<ulong>();
        for (int at = 0; at < sent.Length;)
        {
            Assert.Equal(ZstdFrameHeader.Read.Frame, ZstdFrameHeader.TryRead(sent.AsSpan(at), out var header));
            sizes.Add(header.ContentSize!.Value);
            at += header.Length;
            for (bool last = false; !last;)
            {
                (last, int follows) = ZstdFrameHeader.ReadBlock(sent.AsSpan(at))!.Value;
                at += ZstdFrameHeader.BlockHeaderLength + follows;
            }
            at += header.HasChecksum ? ZstdFrameHeader.ChecksumLength : 0;
        }
        Assert.Equal([(ulong)BundlePacking.FrameSize, (ulong)BundlePacking.FrameSize, 12_345UL], sizes);
        // A decoder that knows nothing of frames reads the whole stream.
        using var d = new DecompressionStream(new MemoryStream(sent));
        var back = new MemoryStream();
        d.CopyTo(back);
        Assert.Equal(bundle, back.ToArray());
        // Small bundles stay one frame, as before.
        Assert.Equal(OneFrame(bundle.AsSpan(0, 1000).ToArray()), BundlePacking.Compress(bundle[..1000], 3));
    }

    public static TheoryData<string, int> Streams => new()
    {
        // Frames pushed in pieces that cut headers and blocks anywhere, and in one piece.
        { "frames", 7_777 },
        { "frames", int.MaxValue },
        // Older builds: one frame, small (decoded whole) or larger than a worker takes (decoded as a stream).
        { "one small frame", 65_536 },
        { "one large frame", 1 << 20 },
        // Frames, then a large frame the workers do not take: the rest goes on as one stream.
        { "frames then a large frame", 1 << 20 },
        { "empty", 1 },
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public void Every_zstd_stream_of_a_bundle_unpacks_to_it(string kind, int piece)
    {
        var bundle = Data(kind == "empty" ? 0 : 2 * BundlePacking.FrameSize + 12_345, 2);
        byte[] sent = kind switch
        {
            "one small frame" => OneFrame(bundle[..300_000]),
            "one large frame" => OneFrame(bundle),
            "frames then a large frame" => [.. BundlePacking.Compress(bundle[..4321], 3), .. OneFrame(bundle[4321..])],
            _ => BundlePacking.Compress(bundle, 3),
        };
        if (kind == "one small frame") bundle = bundle[..300_000];
        Assert.Equal(Hash(bundle), Unpack(sent, bundle.Length, Math.Min(piece, Math.Max(1, sent.Length))));
    }

    public static TheoryData<string, string> HostileFrames => new()
    {
        { "a size in the header smaller than the frame unpacks to", "not a zstd stream" },
        { "a size in the header as large as a long allows", "unpacks to more than" },
        { "a reserved block type", "not a zstd stream" },
        { "blocks past what the stated size allows", "longer than its stated size allows" },
        { "cut inside a frame", "ends early" },
        { "more frames than the catalog's size", "unpacks to more than" },
        { "fewer bytes than the catalog's size", "the signed catalog says" },
    };

    [Theory]
    [MemberData(nameof(HostileFrames))]
    public void A_hostile_frame_fails_clearly_without_reading_past_it(string fault, string expected)
    {
        var bundle = Data(BundlePacking.FrameSize + 200_000, 3);
        var sent = BundlePacking.Compress(bundle, 3);
        long size = bundle.Length;
        // The first frame's header ends with its size in 4 bytes.
        Assert.Equal(ZstdFrameHeader.Read.Frame, ZstdFrameHeader.TryRead(sent, out var header));
        Assert.Equal((ulong)BundlePacking.FrameSize, header.ContentSize);
        switch (fault)
        {
            case "a size in the header smaller than the frame unpacks to":
                BinaryPrimitives.WriteUInt32LittleEndian(sent.AsSpan(header.Length - 4), (uint)BundlePacking.FrameSize - 1);
                break;
            case "a size in the header as large as a long allows":
                sent = [.. sent.AsSpan(0, 4), 0xE0, .. BitConverter.GetBytes(long.MaxValue), .. sent.AsSpan(header.Length)];
                break;
            case "a reserved block type":
                sent[header.Length] |= 0b110;
                break;
            case "blocks past what the stated size allows":
                // A frame that states 10 bytes, then raw blocks of 100 000 bytes that never end.
                sent = [.. sent.AsSpan(0, 4), 0x20, 10, .. Enumerable.Repeat<byte[]>([0x00, 0x35, 0x0C, .. new byte[100_000]], 3).SelectMany(b => b)];
                size = 10;
                break;
            case "cut inside a frame":
                sent = sent[..(sent.Length / 3)];
                break;
            case "more frames than the catalog's size":
                size = BundlePacking.FrameSize + 1;
                break;
            case "fewer bytes than the catalog's size":
                size += 1;
                break;
        }
        var e = Assert.Throws<ContentException>(() => Unpack(sent, size));
        Assert.Contains(expected, e.Message);
        Assert.Contains("bundle b", e.Message);
        Assert.False(File.Exists(m_Temp["out.bundle"]));
    }
}
