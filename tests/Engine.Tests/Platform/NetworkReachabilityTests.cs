/*
 * Checks how a set of network interfaces is turned into a reachability value. The table tests pass
 * links straight to ReachabilityOf, while the last test goes through the public property with an
 * injected link source. That source and the offline flag are static, so Dispose clears both after
 * each test.
 */
using System.Net;
using System.Net.NetworkInformation;
using Engine;

namespace Engine.Tests.Platform;

public sealed class NetworkReachabilityTests : IDisposable
{
    /// <summary>
    /// Parses the addresses from text and uses the type's name as the link's name; passing no
    /// addresses gives an empty array.
    /// </summary>
    static NetworkLink Link(NetworkInterfaceType type, OperationalStatus status, params string[] addresses)
        => new(type.ToString(), type, status, addresses.Select(IPAddress.Parse).ToArray());

    static readonly NetworkLink Loopback = Link(NetworkInterfaceType.Loopback, OperationalStatus.Up, "127.0.0.1", "::1");
    /// <summary>
    /// Mixes an ordinary address with a link-local one: a single usable address is enough for the
    /// link to count.
    /// </summary>
    static readonly NetworkLink Wired = Link(NetworkInterfaceType.Ethernet, OperationalStatus.Up, "192.168.1.20", "fe80::1");
    static readonly NetworkLink Mobile = Link(NetworkInterfaceType.Wwanpp, OperationalStatus.Up, "10.64.3.9");

    /// <summary>
    /// A link counts when it is up, has an address beyond link-local (169.254.x.x or fe80::) and is
    /// neither loopback nor tunnel. With both kinds present, wired wins over carrier even though
    /// the carrier link is listed first.
    /// </summary>
    public static TheoryData<string, NetworkLink[], NetworkReachability> Cases => new()
    {
        { "nothing", [], NetworkReachability.NotReachable },
        { "loopback only, up", [Loopback], NetworkReachability.NotReachable },
        { "ethernet down", [Loopback, Link(NetworkInterfaceType.Ethernet, OperationalStatus.Down, "192.168.1.20")], NetworkReachability.NotReachable },
        { "ethernet up without an address", [Loopback, Link(NetworkInterfaceType.Ethernet, OperationalStatus.Up)], NetworkReachability.NotReachable },
        { "ethernet with link-local addresses only", [Link(NetworkInterfaceType.Ethernet, OperationalStatus.Up, "169.254.10.1", "fe80::2")], NetworkReachability.NotReachable },
        { "tunnel up with an address", [Loopback, Link(NetworkInterfaceType.Tunnel, OperationalStatus.Up, "10.8.0.2")], NetworkReachability.NotReachable },
        { "wired", [Loopback, Wired], NetworkReachability.ReachableViaLocalAreaNetwork },
        { "wireless, IPv6 only", [Link(NetworkInterfaceType.Wireless80211, OperationalStatus.Up, "2001:db8::5")], NetworkReachability.ReachableViaLocalAreaNetwork },
        { "carrier only", [Loopback, Mobile], NetworkReachability.ReachableViaCarrierDataNetwork },
        { "carrier and wired", [Mobile, Wired], NetworkReachability.ReachableViaLocalAreaNetwork },
    };

    /// <summary>
    /// The first argument only labels the case in test output.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_an_interface_that_reaches_another_machine_counts(string _, NetworkLink[] links, NetworkReachability expected)
        => Assert.Equal(expected, Application.ReachabilityOf(links));

    [Fact]
    public void The_reachability_reads_the_injected_interfaces_and_offline_wins()
    {
        Application.NetworkLinkSource = () => [Loopback];
        Assert.Equal(NetworkReachability.NotReachable, Application.InternetReachability);
        // Replacing the source changes the very next read, so an earlier result must not be kept
        // in its place.
        Application.NetworkLinkSource = () => [Loopback, Wired];
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.InternetReachability);
        // The source still offers the wired link, so the result can only come from this flag.
        Application.ForceNotReachable = true;
        Assert.Equal(NetworkReachability.NotReachable, Application.InternetReachability);
    }

    public void Dispose()
    {
        Application.NetworkLinkSource = null;
        Application.ForceNotReachable = false;
    }
}
