using System.Buffers.Binary;
using System.Text;

namespace ContentFormat;

/// <summary>The bundle file: a small index followed by the asset bytes.</summary>
/// <remarks>
/// <code>
/// "GRVBNDL1" | int32 count | count × (int32 name length, UTF-8 name, int64 length) | asset bytes in index order
/// </code>
/// All numbers little-endian. Writing sorts nothing: the caller gives a fixed order, so the same assets give the same bytes.
/// </remarks>
public static class BundleFile
{
    static ReadOnlySpan<byte> Magic => "GRVBNDL1"u8;
    const int k_MaxAssets = 1 << 20;
    const int k_MaxName = 1 << 16;

    /// <summary>Writes the assets, in the given order, as one bundle.</summary>
    public static byte[] Write(IReadOnlyList<(string Name, byte[] Bytes)> assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        using var ms = new MemoryStream();
        WriteIndex(ms, assets.Select(a => (a.Name, a.Bytes.LongLength)).ToList());
        foreach (var (_, bytes) in assets) ms.Write(bytes);
        return ms.ToArray();
    }

    /// <summary>
    /// Writes the head of a bundle: the magic and the index of the assets, in the given order. The asset bytes
    /// follow in the same order; a writer that streams large assets writes them itself.
    /// </summary>
    public static void WriteIndex(Stream output, IReadOnlyList<(string Name, long Length)> assets)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(assets);
        output.Write(Magic);
        Span<byte> n = stackalloc byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(n, assets.Count); output.Write(n[..4]);
        foreach (var (name, length) in assets)
        {
            var nb = Encoding.UTF8.GetBytes(name);
            BinaryPrimitives.WriteInt32LittleEndian(n, nb.Length); output.Write(n[..4]);
            output.Write(nb);
            BinaryPrimitives.WriteInt64LittleEndian(n, length); output.Write(n);
        }
    }

    /// <summary>Reads the index of the bundle at <paramref name="path"/>: asset name → (offset, length).</summary>
    /// <exception cref="ContentException">The file is not a well-formed bundle.</exception>
    public static Dictionary<string, (long Offset, long Length)> ReadIndex(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
        return ReadIndex(fs, path);
    }

    /// <summary>Reads the index of a bundle from <paramref name="fs"/>; <paramref name="path"/> names it in errors.</summary>
    public static Dictionary<string, (long Offset, long Length)> ReadIndex(Stream fs, string path)
    {
        var head = new byte[12];
        if (fs.ReadAtLeast(head, 12, throwOnEndOfStream: false) < 12 || !head.AsSpan(0, 8).SequenceEqual(Magic))
            throw new ContentException($"{path} is not a content bundle");
        int count = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(8));
        if (count < 0 || count > k_MaxAssets) throw new ContentException($"{path}: bad asset count {count}");
        var names = new List<(string, long)>(count);
        var buf = new byte[8];
        for (int i = 0; i < count; i++)
        {
            fs.ReadExactly(buf, 0, 4);
            int len = BinaryPrimitives.ReadInt32LittleEndian(buf);
            if (len < 0 || len > k_MaxName) throw new ContentException($"{path}: bad name length {len}");
            var nb = new byte[len];
            fs.ReadExactly(nb);
            fs.ReadExactly(buf, 0, 8);
            long size = BinaryPrimitives.ReadInt64LittleEndian(buf);
            if (size < 0) throw new ContentException($"{path}: bad asset length");
            names.Add((Encoding.UTF8.GetString(nb), size));
        }
        long offset = fs.Position;
        var index = new Dictionary<string, (long, long)>(count, StringComparer.Ordinal);
        foreach (var (name, size) in names)
        {
            if (offset + size > fs.Length) throw new ContentException($"{path}: asset \"{name}\" runs past the end of the file");
            index[name] = (offset, size);
            offset += size;
        }
        return index;
    }

    /// <summary>Reads one asset of the bundle at <paramref name="path"/>.</summary>
    /// <exception cref="ContentException">The bundle is malformed or lacks the asset.</exception>
    public static byte[] ReadAsset(string path, string name)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
        var index = ReadIndex(fs, path);
        if (!index.TryGetValue(name, out var at)) throw new ContentException($"bundle {Path.GetFileName(path)} holds no asset \"{name}\"");
        if (at.Item2 > Array.MaxLength) throw new ContentException($"asset \"{name}\" is too large to load");
        var bytes = new byte[at.Item2];
        fs.Position = at.Item1;
        fs.ReadExactly(bytes);
        return bytes;
    }
}
