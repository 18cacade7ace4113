using System.Collections;
using System.Globalization;
using Engine;
using Game.Core.Assets;

/// <summary>
/// Drives the start of the application on the launch screen: network check, agreement panel or app version
/// check, content update, hot-code load, and the instantiation of "HotCodePrefab".
/// </summary>
public class LoginDownView : Behaviour
{
    public AddressableUpdater? _AddressableUpdater;

    /// <summary>Base URL of the game server, without a trailing slash (a deployment setting).</summary>
    public readonly string gameServerUrl = LauncherSettings.Handed.GameServerUrl;

    public Slider? ProSlider;

    /// <summary>Raised once the downloaded game code has taken over (tools measure the boot with it).</summary>
    [field: ProcessWide("a hook for the program and tools that time the boot; each removes itself")]
    public static event Action? HandedOver;

    /// <summary>Raised when the boot stops at the no-content tip: no game to hand over to on this try.</summary>
    [field: ProcessWide("a hook for the program's report sender; it removes itself")]
    public static event Action? StoppedWithoutContent;

    GameObject? tip;
    string? m_NetworkTitle, m_NetworkMessage, m_LastContentError;
    Button? m_BtnQuit;
    Button? m_BtnTautology;

    // What the launcher is waiting for, shown with moving dots while no tip or progress says it (optional in the scene).
    Label? m_Status;
    string m_StatusText = "";
    int m_ServerRetries;

    /// <summary>A tip that comes back after a retry stays away this long, so the player sees that the retry ran.</summary>
    const float k_RetryShowsFor = 0.75f;

    protected override void Awake()
    {
        var startUiRoot = GameObject.Find("StartUIRoot");
        tip = Transform.Find("UI_Tip")!.GameObject;
        tip.SetActive(false);
        m_NetworkTitle = tip.Transform.Find("Title")?.GetComponent<Label>()?.Text;
        m_NetworkMessage = tip.Transform.Find("Message")?.GetComponent<Label>()?.Text;
        m_Status = Transform.Find("Txt_status")?.GetComponent<Label>();
        DontDestroyOnLoad(startUiRoot);
        EngineLog.MessageReceived += OnLogLine;
        StartCoroutine(QueryNetworkStatus());
    }

    protected override void OnDestroy() => EngineLog.MessageReceived -= OnLogLine;

    protected override void Update()
    {
        if (m_Status is null || !m_Status.GameObject.ActiveSelf) return;
        int dots = (int)(Time.RealtimeNow * 3) % 4;
        m_Status.Text = m_StatusText + new string('.', dots) + new string(' ', 3 - dots);
    }

    void ShowStatus(string? text)
    {
        if (m_Status is null) return;
        m_StatusText = text ?? "";
        m_Status.GameObject.SetActive(text is not null);
        m_Status.Text = m_StatusText;
    }

    IEnumerator QueryNetworkStatus()
    {
        ShowStatus("正在检查网络 Checking the network");
        yield return new WaitForSeconds(1f);
        var reachability = Application.InternetReachability;
        if (reachability is NetworkReachability.ReachableViaCarrierDataNetwork or NetworkReachability.ReachableViaLocalAreaNetwork)
        {
            ShowStatus(null);
            tip!.SetActive(false);
            if (Debugger.IsZiAn) QueryZiAn();
            else CheckAppUpdate();
        }
        else
        {
            ShowStatus(null);
            ShowTip(() =>
            {
                StartCoroutine(QueryNetworkStatus());
                tip!.SetActive(false);
            });
        }
    }

    // The tip panel with its quit and retry buttons.
    void ShowTip(Action retry)
    {
        tip!.SetActive(true);
        m_BtnQuit = tip.Transform.Find("m_BtnQuit")!.GetComponent<Button>()!;
        m_BtnTautology = tip.Transform.Find("m_BtnTautology")!.GetComponent<Button>()!;
        m_BtnQuit.OnClick.RemoveAllListeners();
        m_BtnTautology.OnClick.RemoveAllListeners();
        m_BtnQuit.OnClick.AddListener(Application.Quit);
        m_BtnTautology.OnClick.AddListener(retry);
    }

    void CheckAppUpdate()
    {
        ShowStatus("正在检查版本 Checking for updates");
        AppUpdateChecker.CheckAppUpdate(this, gameServerUrl, OnVersionChecked);
    }

    void OnVersionChecked(bool shouldUpdate, AppUpdateChecker.GameServerAppInfo info)
    {
        ShowStatus(null);
        if (shouldUpdate)
        {
            var updateTip = Child("UI_Tip_Update");
            updateTip.SetActive(true);
            SetText(updateTip, "Version", VersionLine(info));
            SetText(updateTip, "Status", "");
            var update = ButtonAt(updateTip, "Buttons/m_BtnUpdate");
            update.OnClick.AddListener(AppUpdateChecker.CallAndroidOpenStore);
            update.OnClick.AddListener(() => SetText(updateTip, "Status", StoreLine()));
            var cancel = ButtonAt(updateTip, "Buttons/m_BtnCancel");
            var quit = updateTip.Transform.Find("Buttons/m_BtnQuit")?.GetComponent<Button>();
            if (info.force_update == 1)
            {
                cancel.GameObject.SetActive(false);
                if (quit is not null)
                {
                    // A forced update leaves the store or quitting: the quit button takes the place of cancel.
                    quit.GameObject.SetActive(true);
                    quit.OnClick.RemoveAllListeners();
                    quit.OnClick.AddListener(Application.Quit);
                }
                // Alone in its row, the update button stands in the middle.
                else if (update.Transform is RectTransform alone) alone.AnchoredPosition = alone.AnchoredPosition with { X = 0 };
            }
            else
            {
                quit?.GameObject.SetActive(false);
                cancel.GameObject.SetActive(true);
                cancel.OnClick.AddListener(() =>
                {
                    updateTip.SetActive(false);
                    OnClickLogin();
                });
            }
            return;
        }
        if (!info.isTestOver && !info.isServerDown)
        {
            OnClickLogin();
            return;
        }
        var testOver = Child("UI_Tip_TestOver");
        var serverError = Child("UI_Tip_ServerError");
        if (info.isTestOver)
        {
            testOver.SetActive(true);
            serverError.SetActive(false);
            ButtonAt(testOver, "m_BtnQuit").OnClick.AddListener(Application.Quit);
            return;
        }
        testOver.SetActive(false);
        SetText(serverError, "Attempts", m_ServerRetries == 0 ? ""
            : string.Format(CultureInfo.InvariantCulture, "第 {0} 次重试仍未连上 Retry {0} did not get through", m_ServerRetries));
        StartCoroutine(ShowAfterRetry(serverError));
        var retry = ButtonAt(serverError, "m_BtnRetry");
        retry.OnClick.RemoveAllListeners();
        retry.OnClick.AddListener(() =>
        {
            serverError.SetActive(false);
            m_ServerRetries++;
            m_RetryPressedAt = Time.RealtimeNow;
            CheckAppUpdate();
        });
    }

    double m_RetryPressedAt = double.NegativeInfinity;

    // A quick failure after a retry would put the same tip back in the same frame; the status shows for a moment first.
    IEnumerator ShowAfterRetry(GameObject panel)
    {
        double wait = m_RetryPressedAt + k_RetryShowsFor - Time.RealtimeNow;
        if (wait > 0)
        {
            ShowStatus("正在重新连接 Retrying");
            yield return new WaitForSecondsRealtime((float)wait);
            ShowStatus(null);
        }
        panel.SetActive(true);
    }

    static string VersionLine(AppUpdateChecker.GameServerAppInfo info)
    {
        int installed = AppUpdateChecker.GetAndroidVersionCode();
        var name = string.IsNullOrEmpty(info.version_name) ? info.version_code.ToString(CultureInfo.InvariantCulture) : info.version_name;
        return string.Format(CultureInfo.InvariantCulture, "新版本 {0}（版本号 {1}），当前版本号 {2}\nVersion {0} ({1}) is waiting; this is {2}.", name, info.version_code, installed);
    }

    static string StoreLine()
    {
        var url = AndroidStandIn.StoreUrl;
        return string.IsNullOrWhiteSpace(url)
            ? "无法打开商店页面 The store page cannot be opened"
            : "正在打开商店页面 Opening the store page: " + url;
    }

    static void SetText(GameObject under, string path, string text)
    {
        if (under.Transform.Find(path)?.GetComponent<Label>() is { } label) label.Text = text;
    }

    void QueryZiAn()
    {
        var visitorLogin = Child("VisitorLogin");
        visitorLogin.SetActive(Debugger.IsZiAn);
        if (!Debugger.IsZiAn)
        {
            OnClickLogin();
            return;
        }
        var user = ButtonAt(visitorLogin, "Toggle/Btn_User");
        var privacy = ButtonAt(visitorLogin, "Toggle/Btn_Privacy");
        user.OnClick.RemoveAllListeners();
        privacy.OnClick.RemoveAllListeners();
        user.OnClick.AddListener(() => Child("Information_User").SetActive(true));
        privacy.OnClick.AddListener(() => Child("Information_Privacy").SetActive(true));

        var entrance = ButtonAt(visitorLogin, "Entrance");
        var toggle = visitorLogin.Transform.Find("Toggle")!.GetComponent<Toggle>()!;
        toggle.IsOn = false;
        entrance.OnClick.RemoveAllListeners();
        entrance.OnClick.AddListener(() =>
        {
            if (!toggle.IsOn)
            {
                Child("UI_Tip_UAndP").SetActive(true);
                return;
            }
            visitorLogin.SetActive(false);
            OnClickLogin();
        });
    }

    void OnClickLogin()
    {
        ProSlider!.GameObject.SetActive(true);
        _AddressableUpdater!.OnFinishCall = AfterHotUpdate;
        _AddressableUpdater.OnFailCall = OnDownloadFailed;
        _AddressableUpdater.OnNotUpdateCall = () =>
        {
            Tween.To(() => ProSlider.Value, v => ProSlider.Value = v, 1f, 30f, snapping: false).SetTarget(ProSlider).OnComplete(() => { });
            StartCoroutine(AsyncAfterUpdate());
        };
        _AddressableUpdater.UpdateCatalog();
    }

    // The bar, the texts and the error lines stay as the download left them; the tip beside them offers a way on.
    void OnDownloadFailed()
    {
        var failed = Transform.Find("UI_Tip_DownloadError")?.GameObject;
        if (failed is null) return;
        failed.SetActive(true);
        var quit = ButtonAt(failed, "m_BtnQuit");
        var retry = ButtonAt(failed, "m_BtnRetry");
        quit.OnClick.RemoveAllListeners();
        retry.OnClick.RemoveAllListeners();
        quit.OnClick.AddListener(Application.Quit);
        retry.OnClick.AddListener(() =>
        {
            failed.SetActive(false);
            _AddressableUpdater!.DownLoad();
        });
    }

    IEnumerator AsyncAfterUpdate()
    {
        yield return null;
        AfterHotUpdate();
    }

    void AfterHotUpdate()
    {
        if (NoContentToRun() is { } cause)
        {
            ShowNoContent(cause);
            return;
        }
        EngineLog.Info("AfterHotUpdate");
        // From here the content's own code runs: what goes wrong now counts against content on trial.
        Content.BeginGameBoot();
        GetComponent<HotUpdateManager>()!.StartToLoadHotCode(() =>
            AssetManager.InstantiateAsync("HotCodePrefab", OnHotCodePrefabReady, null, null, false, true));
    }

    void OnHotCodePrefabReady(string key, GameObject instance)
    {
        EngineLog.Info("热更开始");
        instance.Transform.Parent = Transform;
        Content.GameTookOver();
        HandedOver?.Invoke();
    }

    /// <summary>Why there is no game to start (no content holds the game module), or null when there is one.</summary>
    string? NoContentToRun()
    {
        if (Content.ResourceLocators.Any(l => l.Keys.Contains(HotUpdateManager.HotCodeAssetKey))) return null;
        return Content.RollbackMessage ?? Content.RefusedMessage ?? m_LastContentError
            ?? $"neither the download cache nor the built-in content holds the game module \"{HotUpdateManager.HotCodeAssetKey}\", and the content server gave none";
    }

    // The content system's last error, for the no-content tip's cause: a catalog that did not verify, a server that failed.
    void OnLogLine(string text, string stackTrace, LogType type)
    {
        if (type == LogType.Error && text.StartsWith("[Content] ", StringComparison.Ordinal)) m_LastContentError = text;
    }

    const string NoContentTitle = "没有可运行的游戏内容";
    const string NoContentMessage = "这里没有可以运行的游戏内容，也没有更早的版本可以退回。请稍后重试。\nThere is no game content to run here, and none earlier to go back to. Retry later.";

    // The no-network tip's panel, with words of its own: retry asks the server again (a fixed build may be there now).
    void ShowNoContent(string cause)
    {
        EngineLog.Error("no game content to run: " + cause);
        StoppedWithoutContent?.Invoke();
        ShowStatus(null);
        ProSlider!.GameObject.SetActive(false);
        SetTipTexts(NoContentTitle, NoContentMessage);
        ShowTip(() =>
        {
            tip!.SetActive(false);
            SetTipTexts(m_NetworkTitle, m_NetworkMessage);
            OnClickLogin();
        });
    }

    void SetTipTexts(string? title, string? message)
    {
        if (title is not null) SetText(tip!, "Title", title);
        if (message is not null) SetText(tip!, "Message", message);
    }

    GameObject Child(string path) => Transform.Find(path)!.GameObject;

    static Button ButtonAt(GameObject under, string path) => under.Transform.Find(path)!.GetComponent<Button>()!;
}
