using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Game.Core.Data;

/// <summary>Reads a sheet asset: the field names of its title row and one record text per content row.</summary>
internal static class DataJson
{
    // One options object for every record type: its metadata cache is shared.
    internal static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    /// <summary>Parses <paramref name="text"/> and passes each record, in row order, to <paramref name="add"/>.</summary>
    internal static void ReadRecords<T>(string text, Action<T> add) where T : Data
    {
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        var titles = root[DataSheet<T>.TitleRow];
        var names = new string[titles.GetArrayLength()];
        for (int i = 0; i < names.Length; i++) names[i] = titles[i].GetString() ?? string.Empty;
        var builder = new StringBuilder(256);
        int rows = root.GetArrayLength();
        for (int r = DataSheet<T>.ContentRow; r < rows; r++)
        {
            builder.Clear();
            var row = root[r];
            if (row.ValueKind != JsonValueKind.Array || row.GetArrayLength() < names.Length)
                throw new JsonException(SheetErrors.ShortRow(typeof(T).Name, r, names, row));
            AppendRecordText(builder, names, row);
            T? record;
            try { record = JsonSerializer.Deserialize<T>(builder.ToString(), Options); }
            catch (JsonException e) { throw new JsonException(SheetErrors.BadCell(typeof(T).Name, r, e), e.Path, e.LineNumber, e.BytePositionInLine, e); }
            add(record ?? throw new JsonException($"Row {r} of table[{typeof(T).Name}] gave no record."));
        }
    }

    /// <summary>The object text of one row: each field name with its cell, in title order, without spaces.</summary>
    internal static string RecordText(string[] names, JsonElement row)
    {
        var builder = new StringBuilder();
        AppendRecordText(builder, names, row);
        return builder.ToString();
    }

    static void AppendRecordText(StringBuilder builder, string[] names, JsonElement row)
    {
        builder.Append('{');
        for (int i = 0; i < names.Length; i++)
        {
            builder.Append('"').Append(names[i]).Append("\":");
            AppendCell(builder, row[i]);
            if (i < names.Length - 1) builder.Append(',');
        }
        builder.Append('}');
    }

    static void AppendCell(StringBuilder builder, JsonElement cell)
    {
        switch (cell.ValueKind)
        {
            case JsonValueKind.Array:
                var buffer = new ArrayBufferWriter<byte>();
                using (var writer = new Utf8JsonWriter(buffer)) cell.WriteTo(writer);
                builder.Append(Encoding.UTF8.GetString(buffer.WrittenSpan));
                break;
            case JsonValueKind.String:
                // Written as read, without escaping: escapes the string holds are read again by the deserializer.
                builder.Append('"').Append(cell.GetString()).Append('"');
                break;
            case JsonValueKind.True:
                builder.Append("true");
                break;
            case JsonValueKind.False:
                builder.Append("false");
                break;
            default:
                builder.Append(cell.GetRawText());
                break;
        }
    }
}
