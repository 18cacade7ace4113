/*
 * Runs the demo's watch loop against a private copy of the content and follows it through the
 * lines that the game and the watch print. RunAsync is started without being awaited, and the test
 * edits files while it runs; WaitFor polls the game's lines and keeps an eye on the running task.
 * The order matters: the first content must have been shown before the sheet is edited, and the
 * watch is cancelled at the end, before it is disposed.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using TestKit;
using DemoRunner;
using Xunit.Abstractions;

namespace BuildInApp.Tests.demo;

/// <summary>The watch loop, headless: the game runs in its own process against the watch's server; a sheet edit restarts it into the new content.</summary>
public class DemoWatchTests(ITestOutputHelper output) : IDisposable
{
    readonly TempFolder m_Temp = new("gravelorn-watch");
    /// <summary>
    /// The watch adds lines while the test reads them; enumerating a ConcurrentQueue during
    /// additions is allowed, where a List would throw.
    /// </summary>
    readonly ConcurrentQueue<string> m_Game = new();

    public void Dispose()
    {
        m_Temp.Dispose();
        GC.SuppressFinalize(this);
    }

    async Task WaitFor(string text, Task watching, int seconds = 60)
    {
        var until = Stopwatch.StartNew();
        while (!m_Game.Any(l => l.Contains(text, StringComparison.Ordinal)))
        {
            // Awaiting the ended task rethrows its failure at once, so a broken watch shows its
            // own error and not a timeout.
            if (watching.IsCompleted) await watching;
            if (until.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"the game never printed \"{text}\"; it printed:\n" + string.Join("\n", m_Game.TakeLast(20)));
            await Task.Delay(20);
        }
    }

    [Fact]
    public async Task An_edited_sheet_restarts_the_game_into_the_new_content()
    {
        var source = m_Temp["source"];
        foreach (var file in Directory.EnumerateFiles(Path.Combine(DemoContent.GameFolder, "Content"), "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(source, Path.GetRelativePath(Path.Combine(DemoContent.GameFolder, "Content"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        var content = new DemoContent(m_Temp["data"], source);
        var said = new ConcurrentQueue<string>();
        using var stop = new CancellationTokenSource();
        // Points the game process at a data folder inside the temporary one, so that it does not
        // use the user's.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = m_Temp["home"] };
        await using var watch = new DemoWatch(content, codeFolder: null, ["--headless"], said.Enqueue, m_Game.Enqueue, env);
        var watching = watch.RunAsync(0, stop.Token);

        // The comma after the title matters: "Orb Rush, " does not match "Orb Rush II, ", so each
        // wait accepts only its own content.
        await WaitFor("[Demo] settings: 光球冲刺 Orb Rush, ", watching);
        Assert.Equal(1, watch.GameStarts);
        // Its server's store is its own, inside the demo's folder, not the one a release server shares.
        Assert.True(File.Exists(Path.Combine(m_Temp["data"], "watch-server", "releases.db")));

        var sheet = Path.Combine(source, "data", "DemoSettings");
        var saved = Stopwatch.StartNew();
        File.WriteAllText(sheet, File.ReadAllText(sheet).Replace("光球冲刺 Orb Rush", "光球冲刺 Orb Rush II"));
        await WaitFor("[Demo] settings: 光球冲刺 Orb Rush II, ", watching);
        output.WriteLine($"from saving the sheet to the restarted game showing it: {saved.ElapsedMilliseconds} ms");
        Assert.Equal(2, watch.GameStarts);
        Assert.Contains(m_Game, l => l.StartsWith("download ", StringComparison.Ordinal) && l.EndsWith("done", StringComparison.Ordinal));
        Assert.Contains(said, l => l.StartsWith("content rebuilt in ", StringComparison.Ordinal));

        // A temporary file beside the sources is no change: the watch sees it and passes it over.
        File.WriteAllText(Path.Combine(source, "data", ".DemoSettings.swp"), "x");
        // File events arrive some time after the write, so the test waits until one is counted as
        // ignored; checking the start count straight away would prove nothing.
        var until = Stopwatch.StartNew();
        while (watch.IgnoredEvents == 0 && until.Elapsed < TimeSpan.FromSeconds(60)) await Task.Delay(20);
        Assert.NotEqual(0, watch.IgnoredEvents);
        Assert.Equal(2, watch.GameStarts);
        Assert.DoesNotContain(said, l => l == "no change in the content");

        stop.Cancel();
        // ThrowsAny also accepts derived types such as TaskCanceledException, which a cancelled
        // wait commonly throws.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => watching);
    }
}
