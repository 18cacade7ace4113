using System.Diagnostics;

namespace Engine.Platform.Android;

/// <summary>
/// The desktop stand-in for the phone's Java bridge: the engine's player class with its current activity,
/// the package manager's installed version code (from the program's settings), and the app's own class
/// "com.orbilune.gravelorn.tool.CommunicationManage" whose "OpenAppStore" opens the store address from the
/// settings with the operating system's opener (http and https only, no shell).
/// </summary>
public static class AndroidStandIn
{
    /// <summary>The engine's player class on the Android side; its static field "currentActivity" is the running activity.</summary>
    public const string PlayerClassName = "com.gravel.engine.GamePlayer";

    /// <summary>The app's own class on the Android side.</summary>
    public const string CommunicationClassName = "com.orbilune.gravelorn.tool.CommunicationManage";

    [ProcessWide("the bridge's classes, filled once")]
    static readonly Dictionary<string, Func<JavaObject>> s_Classes = new(StringComparer.Ordinal);

    /// <summary>The installed app's version code.</summary>
    [field: ProcessWide("a fact or setting the host gives, kept across runs")]
    public static int VersionCode { get; set; } = 1;

    /// <summary>The installed app's package name.</summary>
    [field: ProcessWide("a fact or setting the host gives, kept across runs")]
    public static string PackageName { get; set; } = "com.orbilune.gravelorn";

    /// <summary>The address of the app's page in the store.</summary>
    [field: ProcessWide("a fact or setting the host gives, kept across runs")]
    public static string? StoreUrl { get; set; }

    /// <summary>Starts the operating system's opener; tests replace it.</summary>
    [field: ProcessWide("a fact or setting the host gives, kept across runs")]
    public static Action<ProcessStartInfo> StartProcess { get; set; } = psi => { using var _ = Process.Start(psi); };

    static AndroidStandIn()
    {
        s_Classes[PlayerClassName] = () => Statics(PlayerClassName, fields: new() { ["currentActivity"] = Activity() });
        s_Classes[CommunicationClassName] = () => Statics(CommunicationClassName,
            methods: new() { ["OpenAppStore"] = _ => { OpenStorePage(); return null; } });
    }

    static JavaObject Statics(string name, Dictionary<string, Func<object?[], object?>>? methods = null, Dictionary<string, object?>? fields = null)
        => new(name, methods ?? new(), fields ?? new());

    static JavaObject Activity() => new("android.app.Activity", new Dictionary<string, Func<object?[], object?>>
    {
        ["getPackageName"] = _ => PackageName,
        ["getPackageManager"] = _ => PackageManager(),
    }, new Dictionary<string, object?>());

    static JavaObject PackageManager() => new("android.content.pm.PackageManager", new Dictionary<string, Func<object?[], object?>>
    {
        ["getPackageInfo"] = args =>
        {
            if (args.Length < 1 || args[0] as string != PackageName)
                throw new JavaException($"android.content.pm.PackageManager$NameNotFoundException: {(args.Length > 0 ? args[0] : null)}");
            return new JavaObject("android.content.pm.PackageInfo", new Dictionary<string, Func<object?[], object?>>(),
                new Dictionary<string, object?> { ["versionCode"] = VersionCode, ["packageName"] = PackageName });
        },
    }, new Dictionary<string, object?>());

    internal static JavaObject FindClass(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        return s_Classes.TryGetValue(className, out var make) ? make() : throw new JavaException($"java.lang.ClassNotFoundException: {className}");
    }

    /// <summary>Opens <see cref="StoreUrl"/> in the system's browser; without a program to open it, logs one warning naming the address.</summary>
    /// <exception cref="JavaException">No store address is set, or it is not an http or https address.</exception>
    public static void OpenStorePage()
    {
        var url = StoreUrl;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new JavaException($"android.content.ActivityNotFoundException: the store address '{url}' is not an http or https address");
        var psi = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows()) psi.FileName = "explorer.exe";
        else if (OperatingSystem.IsMacOS()) psi.FileName = "open";
        else psi.FileName = "xdg-open";
        psi.ArgumentList.Add(uri.AbsoluteUri);
        try { StartProcess(psi); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // A desktop without an opener (no xdg-open): say where the store page is instead of failing the button.
            EngineLog.Warning($"Cannot open the store page {uri.AbsoluteUri}: {psi.FileName} did not start ({e.Message}). Open the address in a browser.");
        }
    }
}
