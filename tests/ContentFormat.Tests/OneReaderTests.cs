using System.Text.RegularExpressions;

namespace ContentFormat.Tests;

/// <summary>The format is read and written here only: no program keeps a reader of its own beside this one.</summary>
public partial class OneReaderTests
{
    // What a second reader of the catalog or a bundle would have to say: the catalog's members by name, the
    // content-hash pattern of its file names, the two magic numbers of the files.
    [GeneratedRegex("""(GetProperty|TryGetProperty|TryGetPropertyValue|JsonPropertyName)\(\s*"(sha256|fromSize|patches|compression|minAppVersion|maxAppVersion|bundles|entries|assets)"|\[\s*"(sha256|fromSize|patches|compression|bundles|entries)"\s*\]|\{64\}|GRVBNDL1|0x[Ff][Dd]2[Ff][Bb]528""")]
    private static partial Regex FormatReading();

    [Fact]
    public void No_program_reads_the_catalog_or_a_bundle_but_through_the_format_project()
    {
        var root = RepoRoot();
        var own = Path.Combine(root, "src", "ContentFormat") + Path.DirectorySeparatorChar;
        string[] programs = ["src", "samples", "tools", "templates"];
        var found = programs
            .Select(f => Path.Combine(root, f))
            .Where(Directory.Exists)
            .SelectMany(f => Directory.EnumerateFiles(f, "*.cs", SearchOption.AllDirectories))
            .Where(f => !f.StartsWith(own, StringComparison.Ordinal) && !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .SelectMany(f => File.ReadLines(f).Select((line, i) => (f, i, line)))
            .Where(x => FormatReading().IsMatch(x.line))
            .Select(x => $"{Path.GetRelativePath(root, x.f)}:{x.i + 1}: {x.line.Trim()}")
            .ToList();
        Assert.True(found.Count == 0, "the content format is read outside src/ContentFormat:\n" + string.Join("\n", found));
    }

    [Theory]
    [InlineData("src/Engine/Engine.csproj")]
    [InlineData("src/ContentBuilder/ContentBuilder.csproj")]
    [InlineData("src/BuildInApp/BuildInApp.csproj")]
    [InlineData("src/GameServer/GameServer.csproj")]
    public void The_programs_that_read_or_write_the_format_reference_this_project(string project)
    {
        var text = File.ReadAllText(Path.Combine(RepoRoot(), project));
        Assert.Contains("<ProjectReference Include=\"../ContentFormat/ContentFormat.csproj\" />", text, StringComparison.Ordinal);
        // The game server stands on the format alone.
        if (project.Contains("GameServer", StringComparison.Ordinal))
            Assert.Single(ProjectReference().Matches(text));
    }

    [GeneratedRegex("<ProjectReference ")]
    private static partial Regex ProjectReference();

    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Gravelorn.slnx"))) return dir.FullName;
        throw new InvalidOperationException("no Gravelorn.slnx above " + AppContext.BaseDirectory);
    }
}
