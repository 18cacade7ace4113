using System.Buffers;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Game.Core.Data;

/// <summary>Reads a sheet asset: the field names of its title row and one record text per content row.</summary>
internal static class DataJson
{
    // One options object for every record type: its metadata cache is shared.
    internal static readonly JsonSerializerOptions Options = new() { IncludeFields = true, TypeInfoResolver = new DefaultJsonTypeInfoResolver() };

    // Strict, as the deserializer is: text that is not valid UTF-16 is an error, not replacement characters.
    static readonly UTF8Encoding s_Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    static class RecordType<T>
    {
        internal static readonly JsonTypeInfo<T> Info = (JsonTypeInfo<T>)Options.GetTypeInfo(typeof(T));
    }

    static class RecordList<T>
    {
        internal static readonly JsonTypeInfo<T[]> Info = (JsonTypeInfo<T[]>)Options.GetTypeInfo(typeof(T[]));
    }

    /// <summary>Parses <paramref name="text"/> and passes each record, in row order, to <paramref name="add"/>.</summary>
    internal static void ReadRecords<T>(string text, Action<T> add) where T : Data
    {
        if (TryReadAll<T>(text) is { } records)
        {
            foreach (var record in records) add(record);
            return;
        }
        ReadRowByRow(text, add);
    }

    /// <summary>
    /// The common case in one pass and one deserializer call: every row's object text goes into one array, read as
    /// a whole. Null when anything is out of the ordinary (text that does not parse, a short row, a cell that does
    /// not fit): the row-by-row reading then gives the records up to the fault and the error that names it.
    /// </summary>
    internal static T[]? TryReadAll<T>(string text) where T : Data
    {
        var utf8 = ArrayPool<byte>.Shared.Rent(s_Utf8.GetMaxByteCount(text.Length));
        try
        {
            int length;
            try { length = s_Utf8.GetBytes(text, utf8); }
            catch (ArgumentException) { return null; }
            var objects = new ArrayBufferWriter<byte>(length + length / 2 + 16);
            if (!WriteObjects<T>(utf8.AsSpan(0, length), objects)) return null;
            try { return JsonSerializer.Deserialize(objects.WrittenSpan, RecordList<T>.Info); }
            catch (JsonException) { return null; }
        }
        finally { ArrayPool<byte>.Shared.Return(utf8); }
    }

    /// <summary>Writes "[{row},{row},...]" for the content rows, as the row-by-row reading writes each; false where it would fail.</summary>
    static bool WriteObjects<T>(ReadOnlySpan<byte> utf8, ArrayBufferWriter<byte> output) where T : Data
    {
        try
        {
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray) return false;
            byte[][]? keys = null;
            output.Write("["u8);
            int r = 0;
            bool first = true;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (r == DataSheet<T>.TitleRow) { if ((keys = ReadKeys(ref reader)) is null) return false; }
                else if (r >= DataSheet<T>.ContentRow)
                {
                    if (keys is null || reader.TokenType != JsonTokenType.StartArray) return false;
                    if (!first) output.Write(","u8);
                    first = false;
                    if (!WriteObject(ref reader, utf8, keys, output)) return false;
                }
                else reader.Skip();
                r++;
            }
            if (keys is null || reader.TokenType != JsonTokenType.EndArray) return false;
            // Nothing may follow the sheet's array.
            if (reader.Read()) return false;
            output.Write("]"u8);
            return true;
        }
        // Bad text, or an escaped cell that is not valid UTF-16.
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException) { return false; }
    }

    static byte[][]? ReadKeys(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartArray) return null;
        var keys = new List<byte[]>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.Null)) return null;
            keys.Add(s_Utf8.GetBytes("\"" + (reader.GetString() ?? string.Empty) + "\":"));
        }
        return keys.ToArray();
    }

    static bool WriteObject(ref Utf8JsonReader reader, ReadOnlySpan<byte> utf8, byte[][] keys, ArrayBufferWriter<byte> output)
    {
        output.Write("{"u8);
        int i = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (i < keys.Length)
            {
                if (i > 0) output.Write(","u8);
                output.Write(keys[i]);
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartArray or JsonTokenType.StartObject:
                        {
                            // The row-by-row reading writes nested arrays compactly; their values are the same.
                            int start = (int)reader.TokenStartIndex;
                            reader.Skip();
                            output.Write(utf8[start..(int)reader.BytesConsumed]);
                            break;
                        }
                    case JsonTokenType.String:
                        output.Write("\""u8);
                        // Written as read, without escaping, as the row-by-row reading does.
                        if (reader.ValueIsEscaped) output.Write(s_Utf8.GetBytes(reader.GetString()!));
                        else output.Write(reader.ValueSpan);
                        output.Write("\""u8);
                        break;
                    default:
                        output.Write(reader.ValueSpan);
                        break;
                }
            }
            else reader.Skip();
            i++;
        }
        output.Write("}"u8);
        return i >= keys.Length;
    }

    /// <summary>Reads one row at a time, each as its own object text; the reference for what a sheet gives.</summary>
    internal static void ReadRowByRow<T>(string text, Action<T> add) where T : Data
    {
        // The whole text is parsed first, so text that does not parse gives no record at all.
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        using var writer = new RecordWriter(TitleNames(root[DataSheet<T>.TitleRow]));
        var info = RecordType<T>.Info;
        int r = 0;
        // Rows are walked in step: indexing the root by row number would walk the array from its start each time.
        foreach (var row in root.EnumerateArray())
        {
            if (r >= DataSheet<T>.ContentRow)
            {
                if (row.ValueKind != JsonValueKind.Array || row.GetArrayLength() < writer.Columns)
                    throw new JsonException(SheetErrors.ShortRow(typeof(T).Name, r, writer.Names, row));
                T? record;
                try { record = JsonSerializer.Deserialize(writer.Write(row), info); }
                catch (JsonException e) { throw new JsonException(SheetErrors.BadCell(typeof(T).Name, r, e), e.Path, e.LineNumber, e.BytePositionInLine, e); }
                add(record ?? throw new JsonException($"Row {r} of table[{typeof(T).Name}] gave no record."));
            }
            r++;
        }
    }

    /// <summary>The object text of one row: each field name with its cell, in title order, without spaces.</summary>
    internal static string RecordText(string[] names, JsonElement row)
    {
        using var writer = new RecordWriter(names);
        return Encoding.UTF8.GetString(writer.Write(row));
    }

    static string[] TitleNames(JsonElement titles)
    {
        var names = new string[titles.GetArrayLength()];
        int i = 0;
        foreach (var title in titles.EnumerateArray()) names[i++] = title.GetString() ?? string.Empty;
        return names;
    }

    /// <summary>Writes the object text of rows into one reused UTF-8 buffer, ready for the deserializer.</summary>
    sealed class RecordWriter : IDisposable
    {
        readonly byte[][] m_Keys; // "name": of each field, encoded once

        /// <summary>The field names, in column order.</summary>
        public string[] Names { get; }

        public int Columns => m_Keys.Length;
        readonly ArrayBufferWriter<byte> m_Buffer = new(256);
        readonly Utf8JsonWriter m_ArrayWriter;

        public RecordWriter(string[] names)
        {
            Names = names;
            m_Keys = new byte[names.Length][];
            for (int i = 0; i < names.Length; i++) m_Keys[i] = s_Utf8.GetBytes("\"" + names[i] + "\":");
            m_ArrayWriter = new Utf8JsonWriter(m_Buffer);
        }

        public void Dispose() => m_ArrayWriter.Dispose();

        public ReadOnlySpan<byte> Write(JsonElement row)
        {
            m_Buffer.ResetWrittenCount();
            Put("{"u8);
            int i = 0;
            if (m_Keys.Length > 0)
            {
                foreach (var cell in row.EnumerateArray())
                {
                    if (i > 0) Put(","u8);
                    Put(m_Keys[i]);
                    PutCell(cell);
                    if (++i == m_Keys.Length) break;
                }
            }
            // A row with fewer cells than names: the indexer raises the reader's own error for the first missing cell.
            if (i < m_Keys.Length) _ = row[i];
            Put("}"u8);
            return m_Buffer.WrittenSpan;
        }

        void PutCell(JsonElement cell)
        {
            switch (cell.ValueKind)
            {
                case JsonValueKind.Array:
                    m_ArrayWriter.Reset();
                    cell.WriteTo(m_ArrayWriter);
                    m_ArrayWriter.Flush();
                    break;
                case JsonValueKind.String:
                    // Written as read, without escaping: escapes the string holds are read again by the deserializer.
                    var raw = JsonMarshal.GetRawUtf8Value(cell);
                    if (raw.IndexOf((byte)'\\') < 0) Put(raw);
                    else
                    {
                        Put("\""u8);
                        Put(s_Utf8.GetBytes(cell.GetString()!));
                        Put("\""u8);
                    }
                    break;
                case JsonValueKind.True:
                    Put("true"u8);
                    break;
                case JsonValueKind.False:
                    Put("false"u8);
                    break;
                default:
                    Put(JsonMarshal.GetRawUtf8Value(cell));
                    break;
            }
        }

        void Put(ReadOnlySpan<byte> bytes) => m_Buffer.Write(bytes);
    }
}
