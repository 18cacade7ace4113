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

    /// <summary>Parses <paramref name="text"/> and passes each record, in row order, to <paramref name="add"/>.</summary>
    internal static void ReadRecords<T>(string text, Action<T> add) where T : Data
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
