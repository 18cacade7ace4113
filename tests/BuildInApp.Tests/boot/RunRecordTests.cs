/*
 * Starts the real launcher several times against a local content server and inspects the output,
 * exit codes and files it leaves. Serve must come first in a test, since it builds the content and
 * starts the server whose address Settings writes down. Launch then runs one child process with
 * its data under the test's temporary folder. Runs within a test share that folder, which is how
 * one start can be seen to affect the next.
 */
using TestKit;
using LaunchKit;
using static LaunchKit.LauncherProcess;

namespace BuildInApp.Tests.boot;

/// <summary>
/// What a run leaves for whoever looks after it, shown by the real launcher as a child process: the game's lines before
/// a fault come before it, the terminal shows the fault's stack, the failed run's log survives the next start, and each
/// game keeps its own data folder.
/// </summary>
public class RunRecordTests : LaunchTest
{
    readonly TempFolder m_Folder = new("gravelorn-records");
    ContentServer? m_Server;

    /// <summary>
    /// The quiet time of 60 seconds far exceeds the 120 frames of a launch, so a run here ends
    /// before the quiet time could confirm its content.
    /// </summary>
    string Settings(string extra = "")
    {
        var path = WriteSettings(m_Folder["settings.json"], m_Server!.BaseUrl, TestKeys.Shared.PublicKeyPath, m_Folder["cache"], m_Folder["builtin-none"], quietSeconds: 60);
        // Splices members into the finished JSON by cutting its closing brace and adding it back.
        // The extra text must be complete members without a trailing comma, since the joining
        // comma is added here.
        if (extra.Length > 0) File.WriteAllText(path, File.ReadAllText(path).TrimEnd().TrimEnd('}') + ",\n" + extra + "\n}\n");
        return path;
    }

    Result Launch(string settings, params string[] more)
        => LauncherProcess.Run(m_Folder["data"], ["--headless", "--frames", "120", "--settings", settings, .. more]);

    void Serve(StartFault fault)
    {
        using var build = GameContent("records", ProbeModule("records", fault)).Build();
        build.CopyTo(Directory.CreateDirectory(m_Folder["served"]).FullName);
        WriteVersion(m_Folder["appinfo"], 1);
        m_Server = ContentServer.Start(m_Folder["served"], m_Folder["appinfo"]);
    }

    [Fact]
    public void The_games_lines_come_before_its_fault_the_terminal_shows_the_stack_and_the_failed_runs_log_survives_the_next_start()
    {
        Serve(StartFault.LogsThenThrows);
        var failed = Launch(Settings());
        var lines = failed.Lines.ToList();
        int game = lines.FindIndex(l => l.Contains(GameLineBeforeTheFault, StringComparison.Ordinal));
        int fault = lines.FindIndex(l => l.StartsWith("[Exception] System.InvalidOperationException: the game code fails in its first Start", StringComparison.Ordinal));
        // FindIndex gives -1 for a missing line, so this one condition also fails when either line
        // is absent: a fault of -1 can't exceed a game index of 0 or more.
        Assert.True(game >= 0 && fault > game, failed.ToString());
        Assert.Contains(lines.Skip(fault + 1).Take(3), l => l.Contains("at BootProbe.Start()", StringComparison.Ordinal));

        var folder = Path.Combine(m_Folder["data"], "Orbilune", "Gravelorn");
        var next = Launch(Settings(), "--quit-at-handover");
        // The "[Exception]" prefix is part of the search because a later start can name the same
        // exception type when it reports the failed trial.
        const string faultLine = "[Exception] System.InvalidOperationException";
        Assert.Contains(faultLine, File.ReadAllText(Path.Combine(folder, "Player-prev.log")), StringComparison.Ordinal);
        Assert.DoesNotContain(faultLine, File.ReadAllText(Path.Combine(folder, "Player.log")), StringComparison.Ordinal);
        Assert.True(next.Has("failed its trial"), next.ToString());
    }

    [Fact]
    public void Each_game_keeps_its_own_data_folder_from_its_company_and_product_or_the_one_it_is_given()
    {
        Serve(StartFault.None);
        Assert.Equal(0, Launch(Settings()).ExitCode);
        Assert.Equal(0, Launch(Settings("  \"companyName\": \"Stellar\",\n  \"productName\": \"Starfall\"")).ExitCode);
        var given = m_Folder["given"];
        Assert.Equal(0, Launch(Settings(), "--data-folder", given).ExitCode);

        var ids = new[] { Path.Combine(m_Folder["data"], "Orbilune", "Gravelorn"), Path.Combine(m_Folder["data"], "Stellar", "Starfall"), given }
            .Select(f => File.ReadAllText(Path.Combine(f, "device-id")).Trim()).ToList();
        // Three distinct identifiers show that no two of the launches shared a data folder.
        Assert.Equal(3, ids.Distinct().Count());
        Assert.True(File.Exists(Path.Combine(given, "Player.log")));

        // A name with a path separator would lead out of the data root, so the launcher must
        // refuse it with exit code 2 and name the setting.
        var bad = Launch(Settings("  \"productName\": \"../elsewhere\""));
        Assert.Equal(2, bad.ExitCode);
        Assert.True(bad.Has("the setting \"productName\" must name one folder"), bad.ToString());
    }

    public override void Dispose()
    {
        // The server reads from the temporary folder, so it stops before the folder is deleted.
        m_Server?.Dispose();
        base.Dispose();
        m_Folder.Dispose();
        GC.SuppressFinalize(this);
    }
}
