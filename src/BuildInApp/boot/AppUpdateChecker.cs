using System.Globalization;
using System.Collections;
using System.Text.Json;
using Engine;

/// <summary>
/// Asks the game server which app version is current and compares it with the installed app's version code.
/// Holds no state between calls.
/// </summary>
public static class AppUpdateChecker
{
    /// <summary>The version endpoint's record; also the member names of the server's JSON.</summary>
    public struct GameServerAppInfo
    {
        public int platform { get; set; }
        public int version_code { get; set; }
        public string? version_name { get; set; }
        public int force_update { get; set; }
        public string? region { get; set; }
        public string? file_url { get; set; }
        public bool isServerDown { get; set; }
        public bool isTestOver { get; set; }
    }

    public delegate void CheckAppUpdateCallback(bool shouldUpdate, GameServerAppInfo appInfo);

    /// <summary>The platform code the version request and the release address carry.</summary>
    internal const int Platform = 1;
    const int k_TimeoutSeconds = 15;

    static GameServerAppInfo FailureRecord => new() { version_code = -1 };

    /// <summary>Raised with the body of a version answer that has no "data" member (the boot trail follows it).</summary>
    [field: ProcessWide("a hook for the boot trail, which adds and removes itself")]
    internal static event Action<string>? AnsweredWithoutData;

    /// <summary>Starts the version request as a per-frame task on <paramref name="host"/>; the callback runs later on the main thread.</summary>
    public static void CheckAppUpdate(Behaviour host, string serverUrl, CheckAppUpdateCallback? callback)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.StartCoroutine(DoGetAppVersion(serverUrl, info => Decide(info, callback)));
    }

    static void Decide(GameServerAppInfo info, CheckAppUpdateCallback? callback)
    {
        if (info.version_code == -1)
        {
            info.isServerDown = true;
            callback?.Invoke(false, info);
            return;
        }
        if (info.version_code == -404) info.isTestOver = true;
        int installed = GetAndroidVersionCode();
        callback?.Invoke(installed < info.version_code, info);
    }

    static IEnumerator DoGetAppVersion(string serverUrl, Action<GameServerAppInfo>? callback)
    {
        var url = ReleasePaths.VersionUrl(serverUrl, Platform);
        WebRequest request;
        try { request = WebRequest.Get(url); }
        catch (ArgumentException e)
        {
            // A malformed server address fails like an unreachable server, so the user gets the retry tip.
            EngineLog.Error("请求服务端获取APP最新版本出错: " + url);
            EngineLog.Error(e.Message);
            callback?.Invoke(FailureRecord);
            yield break;
        }
        using (request)
        {
            request.Timeout = k_TimeoutSeconds;
            yield return request.SendWebRequest();
            if (request.Result != WebRequestResult.Success)
            {
                EngineLog.Error("请求服务端获取APP最新版本出错: " + url);
                EngineLog.Error(request.Error);
                callback?.Invoke(FailureRecord);
                yield break;
            }
            if (!TryRead(request.Text ?? string.Empty, out var info, out var hasData))
            {
                callback?.Invoke(FailureRecord);
                yield break;
            }
            if (!hasData)
            {
                // No line in the log here (the server's error answer is the server-error tip); the boot trail is told.
                AnsweredWithoutData?.Invoke(request.Text ?? "");
                callback?.Invoke(FailureRecord);
                yield break;
            }
            EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "请求服务端获取APP最新版本成功， 版本号： {0}", info.version_code));
            callback?.Invoke(info);
        }
    }

    /// <summary>
    /// Reads the answer. A body that is not JSON, or a "data" member whose values do not fit, is logged and
    /// counts as no answer, so that the launch screen offers a retry instead of waiting for ever.
    /// </summary>
    static bool TryRead(string body, out GameServerAppInfo info, out bool hasData)
    {
        info = default; hasData = false;
        try
        {
            if (VersionAnswer.Read(body) is not { } data) return true;
            hasData = true;
            info = new GameServerAppInfo
            {
                platform = data.platform, version_code = data.version_code, version_name = data.version_name, force_update = data.force_update,
                region = data.region, file_url = data.file_url, isServerDown = data.isServerDown, isTestOver = data.isTestOver,
            };
            return true;
        }
        catch (JsonException e)
        {
            EngineLog.Error("请求服务端获取APP最新版本出错: " + e.Message);
            return false;
        }
    }

    /// <summary>Reads an answer of its own once, so that the first real answer finds the JSON code ready.</summary>
    internal static void WarmUp() => TryRead("""{"data":{"version_code":1,"version_name":"1.0"}}""", out _, out _);

    /// <summary>The installed app's version code, through the Java bridge.</summary>
    public static int GetAndroidVersionCode()
    {
        using var player = new JavaClass(AndroidStandIn.PlayerClassName);
        using var activity = player.GetStatic<JavaObject>("currentActivity");
        using var packageManager = activity.Call<JavaObject>("getPackageManager");
        var packageName = activity.Call<string>("getPackageName");
        using var packageInfo = packageManager.Call<JavaObject>("getPackageInfo", packageName, 0);
        return packageInfo.Get<int>("versionCode");
    }

    public static void OpenAppStore() => CallAndroidOpenStore();

    /// <summary>Asks the app's Android side to open the app's store page.</summary>
    public static void CallAndroidOpenStore()
    {
        using var bridge = new JavaClass("com.orbilune.gravelorn.tool.CommunicationManage");
        bridge.CallStatic("OpenAppStore");
    }
}
