using Engine;

namespace BuildInApp;

/// <summary>
/// Follows one boot through the lines it logs, so that a run which ends before the downloaded game code takes
/// over can say where it stopped: the step it had reached, the tip the launch screen shows, and the last error.
/// Start it after the player: a new player drops the log's subscribers.
/// </summary>
public sealed class BootTrail : IDisposable
{
    /// <summary>The exit code of a run with <c>--quit-at-handover</c> that ends before the hand-over.</summary>
    public const int StoppedBeforeHandOver = 3;

    // The boot's own log lines (by their start) and the step each one begins.
    [ProcessWide("never written: a table of the boot's steps")]
    static readonly (string Line, string Step)[] s_Steps =
    [
        ("请求服务端获取APP最新版本出错", "the app version check (the game server's answer was not usable)"),
        ("请求服务端获取APP最新版本成功", "the app version check (answered; the launch screen decides what follows)"),
        ("初始化Addressable", "the content update: initialising the content system"),
        ("check catalog status", "the content update: checking the catalogs"),
        ("download catalog start", "the content update: updating the catalogs"),
        ("download catalog finish", "the content update: measuring the download"),
        ("dont need update catalogs", "the content update: measuring the download"),
        ("start download size", "the content update: downloading"),
        ("下载失败！", "the content update: a download failed"),
        ("AfterHotUpdate", "the hot-code load: fetching the metadata modules"),
        ("LoadMetaDataForAOTAssembly:", "the hot-code load: adding the metadata modules"),
        ("load hot-code module", "the hot-code load: loading the game module, then instantiating \"HotCodePrefab\""),
    ];

    // The launch screen's tips, by their path under the launch screen's object.
    [ProcessWide("never written: a table of the launch screen's tips")]
    static readonly (string Path, string What)[] s_Tips =
    [
        ("UI_Tip", "the no-network tip"),
        ("UI_Tip_Update", "the update tip"),
        ("UI_Tip_TestOver", "the test-over tip"),
        ("UI_Tip_ServerError", "the server-error tip"),
        ("VisitorLogin", "the agreement panel"),
    ];

    const string NetworkCheck = "the network check";

    const string NoContentLine = "no game content to run: ";

    string m_Step = NetworkCheck;
    string? m_LastError;
    bool m_NoContent;

    public BootTrail()
    {
        EngineLog.MessageReceived += OnLine;
        LoginDownView.HandedOver += OnHandedOver;
        AppUpdateChecker.AnsweredWithoutData += OnAnswerWithoutData;
    }

    void OnAnswerWithoutData(string body)
    {
        m_Step = "the app version check (the game server's answer has no \"data\")";
        m_LastError = "the version answer was " + (body.Length > 200 ? body[..200] + "..." : body);
    }

    /// <summary>True once the downloaded game code has taken over.</summary>
    public bool HandedOver { get; private set; }

    void OnHandedOver() => HandedOver = true;

    void OnLine(string text, string stackTrace, LogType type)
    {
        if (type is LogType.Error or LogType.Exception or LogType.Assert) m_LastError = text;
        if (text.StartsWith(NoContentLine, StringComparison.Ordinal)) { m_NoContent = true; m_Step = "the content update: no game content to run"; return; }
        foreach (var (line, step) in s_Steps)
            if (text.StartsWith(line, StringComparison.Ordinal)) { m_Step = step; return; }
    }

    /// <summary>One line for the developer: where the boot stopped and why, as far as the run shows it.</summary>
    public string Describe()
    {
        string? shown = null, path = null;
        var view = EngineObject.FindFirstObjectByType<LoginDownView>();
        if (view is not null)
            foreach (var (tipPath, what) in s_Tips)
                if (view.Transform.Find(tipPath) is { } tip && tip.GameObject.ActiveInHierarchy)
                {
                    // The no-network tip's panel also says that there is no content to run.
                    var noContent = tipPath == "UI_Tip" && m_NoContent;
                    (shown, path) = (noContent ? "the no-content tip" : what, tipPath);
                    break;
                }
        // The agreement panel follows a network check that passed, and logs nothing of its own.
        var step = path == "VisitorLogin" && m_Step == NetworkCheck ? "the user agreement (not accepted yet)" : m_Step;
        var text = $"the run ended before the hand-over to the game code, during {step}";
        if (shown is not null) text += $"; the launch screen shows {shown} (\"{path}\")";
        if (m_LastError is not null) text += "; last error: " + m_LastError;
        return text;
    }

    public void Dispose()
    {
        EngineLog.MessageReceived -= OnLine;
        LoginDownView.HandedOver -= OnHandedOver;
        AppUpdateChecker.AnsweredWithoutData -= OnAnswerWithoutData;
    }
}
