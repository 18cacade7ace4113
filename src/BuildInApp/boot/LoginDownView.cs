using System.Collections;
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
    public readonly string gameServerUrl = LauncherSettings.Current.GameServerUrl;

    public Slider? ProSlider;

    /// <summary>Raised once the downloaded game code has taken over (tools measure the boot with it).</summary>
    public static event Action? HandedOver;

    GameObject? tip;
    string? m_NetworkTitle, m_NetworkMessage, m_LastContentError;
    Button? m_BtnQuit;
    Button? m_BtnTautology;

    protected override void Awake()
    {
        var startUiRoot = GameObject.Find("StartUIRoot");
        tip = Transform.Find("UI_Tip")!.GameObject;
        tip.SetActive(false);
        m_NetworkTitle = tip.Transform.Find("Title")?.GetComponent<Label>()?.Text;
        m_NetworkMessage = tip.Transform.Find("Message")?.GetComponent<Label>()?.Text;
        DontDestroyOnLoad(startUiRoot);
        EngineLog.MessageReceived += OnLogLine;
        StartCoroutine(QueryNetworkStatus());
    }

    protected override void OnDestroy() => EngineLog.MessageReceived -= OnLogLine;

    IEnumerator QueryNetworkStatus()
    {
        yield return new WaitForSeconds(1f);
        var reachability = Application.InternetReachability;
        if (reachability is NetworkReachability.ReachableViaCarrierDataNetwork or NetworkReachability.ReachableViaLocalAreaNetwork)
        {
            tip!.SetActive(false);
            if (Debugger.IsZiAn) QueryZiAn();
            else CheckAppUpdate();
        }
        else
        {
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

    void CheckAppUpdate() => AppUpdateChecker.CheckAppUpdate(this, gameServerUrl, OnVersionChecked);

    void OnVersionChecked(bool shouldUpdate, AppUpdateChecker.GameServerAppInfo info)
    {
        if (shouldUpdate)
        {
            var updateTip = Child("UI_Tip_Update");
            updateTip.SetActive(true);
            var update = ButtonAt(updateTip, "Buttons/m_BtnUpdate");
            update.OnClick.AddListener(AppUpdateChecker.CallAndroidOpenStore);
            var cancel = ButtonAt(updateTip, "Buttons/m_BtnCancel");
            if (info.force_update == 1)
            {
                cancel.GameObject.SetActive(false);
                // Alone in its row, the update button stands in the middle.
                if (update.Transform is RectTransform alone) alone.AnchoredPosition = alone.AnchoredPosition with { X = 0 };
            }
            else
            {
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
        serverError.SetActive(true);
        testOver.SetActive(false);
        var retry = ButtonAt(serverError, "m_BtnRetry");
        retry.OnClick.RemoveAllListeners();
        retry.OnClick.AddListener(() =>
        {
            serverError.SetActive(false);
            CheckAppUpdate();
        });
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
        _AddressableUpdater.OnNotUpdateCall = () =>
        {
            Tween.To(() => ProSlider.Value, v => ProSlider.Value = v, 1f, 30f, snapping: false).SetTarget(ProSlider).OnComplete(() => { });
            StartCoroutine(AsyncAfterUpdate());
        };
        _AddressableUpdater.UpdateCatalog();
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
    const string NoContentMessage = "没有可以运行的游戏内容：最新的更新未能启动，也没有更早的版本可以退回。请稍后重试。\nNo game content to run: the latest update did not start and there is no earlier content to go back to. Retry later.";

    // The no-network tip's panel, with words of its own: retry asks the server again (a fixed build may be there now).
    void ShowNoContent(string cause)
    {
        EngineLog.Error("no game content to run: " + cause);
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
        if (tip!.Transform.Find("Title")?.GetComponent<Label>() is { } t && title is not null) t.Text = title;
        if (tip.Transform.Find("Message")?.GetComponent<Label>() is { } m && message is not null) m.Text = message;
    }

    GameObject Child(string path) => Transform.Find(path)!.GameObject;

    static Button ButtonAt(GameObject under, string path) => under.Transform.Find(path)!.GetComponent<Button>()!;
}
