using System.Text.Json;

namespace ContentBuilder;

/// <summary>
/// The earlier versions of each group's bundle that a build folder still holds, newest first, kept in
/// "history.json" in the build folder. Patches are made from them; the bundles themselves stay in "bundles/".
/// </summary>
public sealed class BuildHistory
{
    public const string FileName = "history.json";
    readonly Dictionary<string, List<string>> m_Groups;

    BuildHistory(Dictionary<string, List<string>> groups) => m_Groups = groups;

    /// <summary>The history of <paramref name="buildFolder"/>; a folder built before there was a history starts from its catalog.</summary>
    public static BuildHistory Read(string buildFolder)
    {
        var groups = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var path = Path.Combine(buildFolder, FileName);
        try
        {
            if (File.Exists(path))
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
                foreach (var g in doc.RootElement.GetProperty("groups").EnumerateObject())
                    groups[g.Name] = g.Value.EnumerateArray().Select(v => v.GetString() ?? "").Where(IsHash).ToList();
            }
            else if (File.Exists(Path.Combine(buildFolder, ContentCatalog.FileName)))
            {
                foreach (var b in ContentCatalog.Parse(File.ReadAllBytes(Path.Combine(buildFolder, ContentCatalog.FileName))).Bundles)
                    groups[b.Group] = [b.Sha256];
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or ContentException)
        {
            throw new BuildException($"{path}: not a build history ({e.Message}); delete it to start a new one", e);
        }
        return new BuildHistory(groups);
    }

    static bool IsHash(string s) => ContentCatalog.IsBundleName(ContentCatalog.BundleNameFor(s));

    /// <summary>Earlier bundle hashes of <paramref name="group"/>, newest first, without <paramref name="current"/>.</summary>
    public IReadOnlyList<string> Earlier(string group, string current)
        => m_Groups.TryGetValue(group, out var list) ? list.Where(s => s != current).ToList() : [];

    /// <summary>Puts <paramref name="current"/> first in the group's history and keeps at most <paramref name="keep"/> earlier ones.</summary>
    public void Record(string group, string current, int keep)
        => m_Groups[group] = Earlier(group, current).Take(keep).Prepend(current).ToList();

    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, NewLine = "\n" }))
        {
            w.WriteStartObject();
            w.WriteStartObject("groups");
            foreach (var (group, list) in m_Groups.OrderBy(g => g.Key, StringComparer.Ordinal))
            {
                w.WriteStartArray(group);
                foreach (var s in list) w.WriteStringValue(s);
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }
}
