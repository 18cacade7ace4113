/*
 * Runs AppUpdateChecker.CheckAppUpdate against a local stub server and checks the update decision,
 * the returned info and the log lines. The constructor fixes the installed version code at 10, the
 * number the served codes are compared with. Check drives frames until the callback arrives and
 * returns its two values to the test.
 */
using Engine;

namespace BuildInApp.Tests.boot;

public class AppUpdateCheckerTests : PlayerTest
{
    /// <summary>
    /// An empty component, needed only because CheckAppUpdate takes a behaviour as its first
    /// argument.
    /// </summary>
    sealed class Host : Behaviour;

    readonly List<(string Text, LogType Type)> m_Log = new();

    public AppUpdateCheckerTests()
    {
        EngineLog.MessageReceived += (m, _, t) => m_Log.Add((m, t));
        AndroidStandIn.VersionCode = 10;
    }

    (bool Should, AppUpdateChecker.GameServerAppInfo Info) Check(string url)
    {
        var host = new GameObject("host").AddComponent<Host>();
        (bool, AppUpdateChecker.GameServerAppInfo)? got = null;
        int calls = 0;
        AppUpdateChecker.CheckAppUpdate(host, url, (s, i) => { got = (s, i); calls++; });
        // The answer comes over a real socket, so real time must pass between frames; the bound of
        // 1000 frames ends the wait if no callback comes.
        for (int i = 0; i < 1000 && got is null; i++) { Frame(0.01); Thread.Sleep(2); }
        // Two more frames give a second callback the chance to show, so the count below proves
        // exactly one.
        Frame(); Frame();
        Assert.Equal(1, calls);
        return got!.Value;
    }

    /// <summary>
    /// With 10 installed, 10 offers nothing even when forced and 11 offers an update. Code -404
    /// sets only the test-over flag and -1 only the server-down flag, while flags sent in the
    /// answer itself are kept. Missing data, broken JSON or a non-numeric code count as server
    /// down.
    /// </summary>
    [Theory]
    [InlineData("""{"data":{"version_code":10,"force_update":1}}""", false, false, false)]
    [InlineData("""{"data":{"version_code":11,"force_update":0}}""", true, false, false)]
    [InlineData("""{"data":{"version_code":-404}}""", false, false, true)]
    [InlineData("""{"data":{"version_code":-1}}""", false, true, false)]
    [InlineData("""{"data":{"version_code":5,"isServerDown":true,"isTestOver":true}}""", false, true, true)]
    [InlineData("""{"code":0}""", false, true, false)]
    [InlineData("""not json""", false, true, false)]
    [InlineData("""{"data":{"version_code":"eleven"}}""", false, true, false)]
    public void The_answer_decides_update_and_flags(string body, bool shouldUpdate, bool serverDown, bool testOver)
    {
        using var server = new StubHttpServer { Body = body };
        var (should, info) = Check(server.Url);
        Assert.Equal((shouldUpdate, serverDown, testOver), (should, info.isServerDown, info.isTestOver));
        Assert.Equal(["/AppInfo/GetVersion?platform=1"], server.Paths);
    }

    [Fact]
    public void Missing_members_keep_their_defaults_and_the_success_line_shows_the_server_code()
    {
        using var server = new StubHttpServer { Body = """{"data":{"version_code":12,"force_update":1},"other":1}""" };
        var (should, info) = Check(server.Url);
        Assert.True(should);
        Assert.Equal((12, 1, 0, (string?)null), (info.version_code, info.force_update, info.platform, info.version_name));
        Assert.Contains(("请求服务端获取APP最新版本成功， 版本号： 12", LogType.Log), m_Log);
    }

    [Fact]
    public void An_over_long_answer_counts_as_no_answer_even_when_it_is_valid_json()
    {
        // The padding sits before the closing brace, so the text stays valid JSON and only its
        // length, over 65536 bytes, can cause the refusal.
        using var server = new StubHttpServer { Body = """{"data":{"version_code":11}""" + new string(' ', 70_000) + "}" };
        var (should, info) = Check(server.Url);
        // Version code -1 shows that the 11 in the body was not taken over.
        Assert.Equal((false, true, -1), (should, info.isServerDown, info.version_code));
        Assert.Contains(("请求服务端获取APP最新版本出错: " + server.Url + "/AppInfo/GetVersion?platform=1", LogType.Error), m_Log);
        Assert.Contains(("The answer is longer than 65536 bytes", LogType.Error), m_Log);
    }

    [Fact]
    public void An_error_status_logs_two_error_lines_and_reports_the_server_down()
    {
        using var server = new StubHttpServer { Status = 503, Body = "busy" };
        var (should, info) = Check(server.Url);
        Assert.False(should);
        Assert.True(info.isServerDown);
        Assert.Equal(-1, info.version_code);
        // Order matters here: the line naming the address comes first, the one with the status
        // second.
        var errors = m_Log.Where(l => l.Type == LogType.Error).Select(l => l.Text).ToList();
        Assert.Equal("请求服务端获取APP最新版本出错: " + server.Url + "/AppInfo/GetVersion?platform=1", errors[0]);
        Assert.Contains("503", errors[1]);
    }
}
