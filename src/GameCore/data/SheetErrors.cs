using System.Globalization;
using System.Text.Json;

namespace Game.Core.Data;

/// <summary>Messages of a sheet that cannot be read: they name the sheet, the row (its index in the asset's array) and the column.</summary>
internal static class SheetErrors
{
    internal static string BadCell(string sheet, int row, JsonException e)
    {
        var column = ColumnOf(e.Path);
        var where = column is null ? "" : $", column \"{column}\"";
        return string.Format(CultureInfo.InvariantCulture, "table[{0}] row {1}{2}: {3}", sheet, row, where, e.Message);
    }

    internal static string ShortRow(string sheet, int row, string[] names, JsonElement cells)
    {
        if (cells.ValueKind != JsonValueKind.Array)
            return string.Format(CultureInfo.InvariantCulture, "table[{0}] row {1}: a row must be an array of cells, not {2}", sheet, row, cells.ValueKind);
        int have = cells.GetArrayLength();
        return string.Format(CultureInfo.InvariantCulture, "table[{0}] row {1}, column \"{2}\": the row has {3} cells for {4} columns",
            sheet, row, names[have], have, names.Length);
    }

    // "$.Name" or "$.Values[1]" -> "Name", "Values"; the record text has one member per column.
    static string? ColumnOf(string? path)
    {
        if (string.IsNullOrEmpty(path) || !path.StartsWith("$.", StringComparison.Ordinal)) return null;
        var rest = path.AsSpan(2);
        int end = rest.IndexOfAny('.', '[');
        return (end < 0 ? rest : rest[..end]).ToString();
    }
}
