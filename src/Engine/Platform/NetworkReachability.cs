using System.Net;
using System.Net.NetworkInformation;

namespace Engine.Platform;

/// <summary>How the device reaches the network.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>What the reachability check knows of one network interface.</summary>
public sealed record NetworkLink(string Name, NetworkInterfaceType Type, OperationalStatus Status, IReadOnlyList<IPAddress> Addresses)
{
    /// <summary>Up, neither loopback nor a tunnel, and with an address that is not loopback or link-local.</summary>
    public bool CanReachOthers
        => Status == OperationalStatus.Up
           && Type is not (NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel)
           && Addresses.Any(a => !IPAddress.IsLoopback(a) && !IsLinkLocal(a));

    /// <summary>A mobile carrier's data network.</summary>
    public bool IsCarrier => Type is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2;

    static bool IsLinkLocal(IPAddress a)
    {
        if (a.IsIPv4MappedToIPv6) a = a.MapToIPv4();
        if (a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6) return a.IsIPv6LinkLocal;
        var b = a.GetAddressBytes();
        return b[0] == 169 && b[1] == 254;
    }
}
