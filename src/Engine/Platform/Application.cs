using System.Net;
using System.Net.NetworkInformation;
using System.Reflection;

namespace Engine.Platform;

/// <summary>Facts about the running application, quitting, and the network reachability.</summary>
public static class Application
{
    [ProcessWide("a fact or setting the host gives, kept across runs")]
    static string? s_ProductName, s_Version, s_CompanyName, s_DataFolder;

    /// <summary>The engine's own name, as shown in information panels.</summary>
    public const string EngineName = "Gravel Engine";

    /// <summary>The engine's version.</summary>
    public static string EngineVersion => typeof(Application).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";

    public static string ProductName { get => s_ProductName ?? EntryName(); set => s_ProductName = value; }
    public static string Version { get => s_Version ?? EntryVersion(); set => s_Version = value; }
    public static string CompanyName { get => s_CompanyName ?? "Orbilune"; set => s_CompanyName = value; }

    /// <summary>True while a player runs.</summary>
    public static bool IsPlaying => Player.Current is not null;

    /// <summary>Raised once when the application has been asked to quit.</summary>
    [field: RunState]
    public static event Action? Quitting;

    /// <summary>Forces the reachability to "not reachable", whatever the operating system says.</summary>
    [field: ProcessWide("a fact or setting the host gives, kept across runs")]
    public static bool ForceNotReachable { get; set; }

    /// <summary>Replaces the operating system's answer (tests); null restores it.</summary>
    [field: ProcessWide("a fact or setting the host gives, kept across runs")]
    public static Func<NetworkReachability>? ReachabilityOverride { get; set; }

    /// <summary>Replaces the operating system's list of network interfaces (tests); null restores it.</summary>
    [field: ProcessWide("a fact or setting the host gives, kept across runs")]
    public static Func<IEnumerable<NetworkLink>>? NetworkLinkSource { get; set; }

    /// <summary>The network reachability, read now.</summary>
    public static NetworkReachability InternetReachability
    {
        get
        {
            if (ForceNotReachable) return NetworkReachability.NotReachable;
            if (ReachabilityOverride is { } o) return o();
            return ReachabilityOf(NetworkLinkSource is { } source ? source() : SystemLinks());
        }
    }

    /// <summary>
    /// Reachable only through an interface that can reach another machine: up, neither loopback nor a tunnel, with an
    /// address beyond its own link. A local area network wins over a carrier data network when both are there.
    /// </summary>
    public static NetworkReachability ReachabilityOf(IEnumerable<NetworkLink> links)
    {
        ArgumentNullException.ThrowIfNull(links);
        var best = NetworkReachability.NotReachable;
        foreach (var link in links)
        {
            if (!link.CanReachOthers) continue;
            if (!link.IsCarrier) return NetworkReachability.ReachableViaLocalAreaNetwork;
            best = NetworkReachability.ReachableViaCarrierDataNetwork;
        }
        return best;
    }

    /// <summary>Reads the network interfaces once and forgets them, so that the first reachability check finds that code ready (see <see cref="Hosting.WarmUp"/>).</summary>
    internal static void WarmUp() => _ = SystemLinks(quiet: true);

    static List<NetworkLink> SystemLinks(bool quiet = false)
    {
        var links = new List<NetworkLink>();
        try
        {
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                var addresses = new List<IPAddress>();
                // Addresses are read only for interfaces that could count; a down one may not answer.
                if (ni.OperationalStatus == OperationalStatus.Up)
                    foreach (var a in ni.GetIPProperties().UnicastAddresses) addresses.Add(a.Address);
                links.Add(new NetworkLink(ni.Name, ni.NetworkInterfaceType, ni.OperationalStatus, addresses));
            }
        }
        catch (NetworkInformationException e)
        {
            if (!quiet) EngineLog.Warning($"cannot list the network interfaces ({e.Message}); the network counts as not reachable");
        }
        return links;
    }

    /// <summary>Asks the host to stop after the current frame.</summary>
    public static void Quit()
    {
        var player = Player.Current;
        if (player is null || player.QuitRequested) return;
        player.QuitRequested = true;
        Quitting?.Invoke();
    }

    internal static void OnPlayerStopped() => ResetRun();

    // Quit hooks belong to the run that added them (registered in RunState; a player's end drops them too).
    internal static void ResetRun() => Quitting = null;

    static string EntryName() => Assembly.GetEntryAssembly()?.GetName().Name ?? "Game";
    static string EntryVersion() => Assembly.GetEntryAssembly()?.GetName().Version?.ToString(3) ?? "1.0.0";

    /// <summary>
    /// A folder where the application may keep files between runs: the one the host set, else
    /// {XDG_DATA_HOME or ~/.local/share}/{<see cref="CompanyName"/>}/{<see cref="ProductName"/>}, one per game.
    /// </summary>
    public static string PersistentDataPath
    {
        get
        {
            if (s_DataFolder is { } set) return set;
            var baseDir = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(baseDir, CompanyName, ProductName);
        }
    }

    /// <summary>Sets the folder <see cref="PersistentDataPath"/> gives (made absolute); null goes back to the one from the company and product.</summary>
    public static void SetPersistentDataPath(string? folder) => s_DataFolder = folder is null ? null : Path.GetFullPath(folder);

    /// <summary>The folder the program runs from (built-in data lives beside it).</summary>
    public static string DataPath => AppContext.BaseDirectory;
}
