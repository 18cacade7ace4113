using System.Buffers.Binary;

namespace ContentFormat;

/// <summary>The header of a zstd frame as the received bytes state it.</summary>
/// <remarks>
/// How long the header is, the unpacked size it states (when it does) and whether a checksum follows the last block:
/// only what finding the frame's end needs; the decoder checks the rest.
/// </remarks>
public readonly record struct ZstdFrameHeader(int Length, ulong? ContentSize, bool HasChecksum)
{
    public const uint Magic = 0xFD2FB528;
    /// <summary>The longest header: magic, descriptor, window, a 4-byte dictionary id and an 8-byte size.</summary>
    public const int MaxLength = 18;
    /// <summary>The largest block a frame may hold, unpacked or as sent.</summary>
    public const int MaxBlockSize = 128 << 10;
    public const int BlockHeaderLength = 3;
    public const int ChecksumLength = 4;

    public enum Read { Frame, NeedMore, NotAFrame }

    /// <summary>Reads the header at the start of <paramref name="bytes"/>; NotAFrame for anything but an ordinary frame (a skippable one included).</summary>
    public static Read TryRead(ReadOnlySpan<byte> bytes, out ZstdFrameHeader header)
    {
        header = default;
        if (bytes.Length < 5) return bytes.Length >= 4 && BinaryPrimitives.ReadUInt32LittleEndian(bytes) != Magic ? Read.NotAFrame : Read.NeedMore;
        if (BinaryPrimitives.ReadUInt32LittleEndian(bytes) != Magic) return Read.NotAFrame;
        byte descriptor = bytes[4];
        if ((descriptor & 0x08) != 0) return Read.NotAFrame; // the reserved bit
        int sizeFlag = descriptor >> 6;
        bool singleSegment = (descriptor & 0x20) != 0;
        int dictionaryBytes = (descriptor & 3) switch { 0 => 0, 1 => 1, 2 => 2, _ => 4 };
        int sizeBytes = sizeFlag switch { 0 => singleSegment ? 1 : 0, 1 => 2, 2 => 4, _ => 8 };
        int length = 5 + (singleSegment ? 0 : 1) + dictionaryBytes + sizeBytes;
        if (bytes.Length < length) return Read.NeedMore;
        var field = bytes.Slice(length - sizeBytes, sizeBytes);
        ulong? size = sizeBytes switch
        {
            0 => null,
            1 => field[0],
            2 => BinaryPrimitives.ReadUInt16LittleEndian(field) + 256u,
            4 => BinaryPrimitives.ReadUInt32LittleEndian(field),
            _ => BinaryPrimitives.ReadUInt64LittleEndian(field),
        };
        header = new ZstdFrameHeader(length, size, (descriptor & 0x04) != 0);
        return Read.Frame;
    }

    /// <summary>
    /// The most bytes a frame of <paramref name="contentSize"/> unpacked bytes takes as sent: zstd never sends a
    /// block larger than its raw bytes, so this is the raw size, a header per block and room to spare.
    /// </summary>
    public static long MaxFrameLength(long contentSize) => contentSize + (contentSize >> 6) + 1024;

    /// <summary>A block header: whether it is the frame's last, and how many bytes follow it; null for the reserved block type or a block too large.</summary>
    public static (bool Last, int Follows)? ReadBlock(ReadOnlySpan<byte> header)
    {
        int v = header[0] | header[1] << 8 | header[2] << 16;
        int type = (v >> 1) & 3;
        int size = v >> 3;
        if (type == 3 || size > MaxBlockSize) return null;
        // A run-length block sends its one byte however many it stands for.
        return ((v & 1) != 0, type == 1 ? 1 : size);
    }
}
