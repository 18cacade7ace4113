using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Engine;
using Game.Core.Data;

namespace GameCore.Bench;

public sealed class BenchRecord : Data
{
    public string Name = "";
    public int Level;
    public float Speed;
    public bool Rare;
    public int[] Tags = [];
}

/// <summary>
/// A data sheet of 1 000 and 10 000 records loaded blocking and in the background (the asset registered already, so the
/// sheet's reading is measured), beside deserializing the same records straight from a JSON array of objects.
/// </summary>
[MemoryDiagnoser]
public class DataSheetLoadBench
{
    [Params(1_000, 10_000)]
    public int Records;

    static readonly JsonSerializerOptions s_Options = new() { IncludeFields = true };

    Player m_Player = null!;
    string m_ObjectArray = "";

    [GlobalSetup]
    public void Setup()
    {
        var sheet = new StringBuilder("[0, [\"Id\", \"Name\", \"Level\", \"Speed\", \"Rare\", \"Tags\"], 0");
        var objects = new StringBuilder("[");
        for (int i = 0; i < Records; i++)
        {
            sheet.Append($", [{i}, \"name {i}\", {i % 90}, {i % 7}.5, {(i % 3 == 0 ? "true" : "false")}, [{i % 5}, {i % 11}]]");
            if (i > 0) objects.Append(',');
            objects.Append($"{{\"Id\":{i},\"Name\":\"name {i}\",\"Level\":{i % 90},\"Speed\":{i % 7}.5,\"Rare\":{(i % 3 == 0 ? "true" : "false")},\"Tags\":[{i % 5},{i % 11}]}}");
        }
        sheet.Append(']');
        objects.Append(']');
        m_ObjectArray = objects.ToString();
        m_Player = AssetsBenchContent.Start(new Dictionary<string, string> { ["data/" + nameof(BenchRecord)] = sheet.ToString() });
        new DataSheet<BenchRecord>().Load(); // registers the asset with the asset manager
    }

    [GlobalCleanup]
    public void Cleanup() => m_Player.Dispose();

    [Benchmark(Baseline = true)]
    public int DeserializeJsonArray() => JsonSerializer.Deserialize<List<BenchRecord>>(m_ObjectArray, s_Options)!.Count;

    [Benchmark]
    public int SheetLoad()
    {
        var sheet = new DataSheet<BenchRecord>();
        sheet.Load();
        return sheet.FindAll().Count;
    }

    [Benchmark]
    public int SheetLoadThread()
    {
        var sheet = new DataSheet<BenchRecord>();
        sheet.LoadThread();
        sheet.WhenLoaded.Wait();
        MainThread.Pump(); // hands the finish line to the log's subscribers instead of letting it queue up
        return sheet.FindAll().Count;
    }
}
