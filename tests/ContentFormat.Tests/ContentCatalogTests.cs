/*
 * Pins the JSON form of the content catalog. Golden holds the expected text and Sample the same
 * catalog as objects, so the two must be changed together: writing Sample must give Golden
 * exactly, and parsing those bytes must give Sample's values back. The remaining tests pass an
 * edited Golden or small JSON texts to ContentCatalog.Parse, which either fills in optional fields
 * or throws a ContentException that says what is wrong.
 */
using System.Text;

namespace ContentFormat.Tests;

public class ContentCatalogTests
{
    /// <summary>
    /// A SHA-256 in hex has 64 digits and "a" is one of them, so the bundle name made from this has
    /// the form of a content hash, unlike "../x" in the bad catalogs below.
    /// </summary>
    static readonly string s_Sha = new('a', 64);
    static readonly string s_Bundle = s_Sha + ".bundle";

    // The file format as builds on disk and servers have it; signatures are over these bytes.
    static string Golden => """
        {
          "format": 1,
          "bundles": [
            {
              "name": "BUNDLE",
              "group": "heroes",
              "size": 12,
              "sha256": "SHA",
              "assets": [
                "Hero",
                "\u82F1\u96C4 \u0022one\u0022"
              ]
            }
          ],
          "entries": [
            {
              "key": "Hero",
              "kind": "template",
              "bundle": "BUNDLE",
              "dependencies": []
            },
            {
              "key": "\u82F1\u96C4 \u0022one\u0022",
              "kind": "text",
              "bundle": "BUNDLE",
              "dependencies": [
                "BUNDLE"
              ]
            }
          ]
        }

        """.Replace("BUNDLE", s_Bundle).Replace("SHA", s_Sha);

    static ContentCatalog Sample() => new(
        [new CatalogBundle(s_Bundle, 12, s_Sha, ["Hero", "英雄 \"one\""], "heroes")],
        [new CatalogEntry("Hero", AssetKind.Template, s_Bundle, []), new CatalogEntry("英雄 \"one\"", AssetKind.Text, s_Bundle, [s_Bundle])]);

    [Fact]
    public void The_written_bytes_keep_the_file_format_and_read_back_the_same()
    {
        var bytes = Sample().ToBytes();
        // The blank line before Golden's closing quotes is part of the format: the written text
        // must end in a newline.
        Assert.Equal(Golden, Encoding.UTF8.GetString(bytes));
        var back = ContentCatalog.Parse(bytes);
        // Lists inside a tuple would be compared by reference, so each is joined into one string
        // to compare its contents and order.
        Assert.Equal(Sample().Bundles.Select(b => (b.Name, b.Size, b.Sha256, b.Group, string.Join("|", b.Assets))),
            back.Bundles.Select(b => (b.Name, b.Size, b.Sha256, b.Group, string.Join("|", b.Assets))));
        Assert.Equal(Sample().Entries.Select(e => (e.Key, e.Kind, e.Bundle, string.Join("|", e.Dependencies))),
            back.Entries.Select(e => (e.Key, e.Kind, e.Bundle, string.Join("|", e.Dependencies))));
    }

    [Fact]
    public void Optional_fields_of_older_writers_may_be_missing()
    {
        // The last replacement removes the comma before Hero's dependency list together with the
        // list, since a trailing comma would make the JSON malformed. It matches Golden's line
        // break and six-space indent, so a change of layout there must be repeated here.
        var json = Golden.Replace("\"group\": \"heroes\",", "").Replace("\"dependencies\": [],", "").Replace("\"bundle\": \"" + s_Bundle + "\",\n      \"dependencies\": []", "\"bundle\": \"" + s_Bundle + "\"");
        var back = ContentCatalog.Parse(Encoding.UTF8.GetBytes(json));
        Assert.Equal("", back.Bundles[0].Group);
        Assert.Empty(back.Find("Hero")!.Dependencies);
    }

    /// <summary>
    /// A missing format is reported as -1. The kind "3" shows that kinds are matched by name, as a
    /// plain enum parse would accept a number. The row with a note shows that comments are not
    /// allowed in the JSON.
    /// </summary>
    [Theory]
    [InlineData("[1]", "not a JSON object")]
    [InlineData("""{"format": 2, "bundles": [], "entries": []}""", "has format 2")]
    [InlineData("""{"bundles": [], "entries": []}""", "has format -1")]
    [InlineData("""{"format": 1, "entries": []}""", "malformed")]
    [InlineData("""{"format": 1, "bundles": [], "entries": [{"key": "K", "kind": "3", "bundle": "b"}]}""", "unknown kind \"3\"")]
    [InlineData("""{"format": 1, "bundles": [], "entries": [{"key": "K", "kind": "sound", "bundle": "b"}]}""", "unknown kind \"sound\"")]
    [InlineData("""{"format": 1, "bundles": [], "entries": [{"key": "", "kind": "text", "bundle": "b"}]}""", "\"key\" must be a non-empty string")]
    [InlineData("""{"format": 1, "bundles": [{"name": "../x", "size": 1, "sha256": "s", "assets": []}], "entries": []}""", "not a content-hash name")]
    [InlineData("{\"format\": 1, \"bundles\": [], \"entries\": [] // note\n}", "malformed")]
    [InlineData("{", "malformed")]
    public void Bad_catalogs_are_refused_with_what_is_wrong(string json, string expected)
    {
        var e = Assert.Throws<ContentException>(() => ContentCatalog.Parse(Encoding.UTF8.GetBytes(json)));
        Assert.Contains(expected, e.Message);
    }
}
