using System.Net.NetworkInformation;
using System.Net.Sockets;
using VanRoute.Engine;
using VanRoute.Game;

namespace VanRoute.Platform.Reachability;

/// <summary>
/// The desktop's network state: reachable over the local area network when any network interface that is up and is
/// not the loopback has a gateway or a unicast address; not reachable otherwise, or always when the run is offline.
/// The machine has no carrier data network, so that state is never reported.
/// </summary>
public sealed class MachineReachability : IReachability
{
    private readonly Func<IReadOnlyList<InterfaceState>> _interfaces;

    /// <param name="offline">Force "not reachable" (the <c>--offline</c> switch).</param>
    public MachineReachability(bool offline)
        : this(offline, ReadMachineInterfaces)
    {
    }

    /// <summary>For tests: the interfaces come from <paramref name="interfaces"/>.</summary>
    internal MachineReachability(bool offline, Func<IReadOnlyList<InterfaceState>> interfaces)
    {
        Offline = offline;
        _interfaces = interfaces;
    }

    /// <summary>The run treats the network as unreachable.</summary>
    public bool Offline { get; }

    public NetworkReachability Current
    {
        get
        {
            if (Offline)
            {
                return NetworkReachability.NotReachable;
            }

            IReadOnlyList<InterfaceState> interfaces;
            try
            {
                interfaces = _interfaces();
            }
            catch (NetworkInformationException ex)
            {
                Log.Warning("Network state unavailable: " + ex.Message);
                return NetworkReachability.NotReachable;
            }

            for (var i = 0; i < interfaces.Count; i++)
            {
                var s = interfaces[i];
                if (s.IsUp && !s.IsLoopback && (s.HasGateway || s.HasAddress))
                {
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
                }
            }

            return NetworkReachability.NotReachable;
        }
    }

    /// <summary>What the check needs to know of one network interface.</summary>
    public readonly record struct InterfaceState(bool IsUp, bool IsLoopback, bool HasGateway, bool HasAddress);

    private static IReadOnlyList<InterfaceState> ReadMachineInterfaces()
    {
        var all = NetworkInterface.GetAllNetworkInterfaces();
        var states = new List<InterfaceState>(all.Length);
        foreach (var ni in all)
        {
            var loopback = ni.NetworkInterfaceType == NetworkInterfaceType.Loopback;
            var up = ni.OperationalStatus == OperationalStatus.Up;
            var gateway = false;
            var address = false;
            if (up && !loopback)
            {
                var props = ni.GetIPProperties();
                gateway = props.GatewayAddresses.Count > 0;
                foreach (var ua in props.UnicastAddresses)
                {
                    var a = ua.Address;
                    if (System.Net.IPAddress.IsLoopback(a))
                    {
                        continue;
                    }

                    // A link-local IPv6 address alone comes with every interface that is up; it reaches no network.
                    if (a.AddressFamily == AddressFamily.InterNetworkV6 && a.IsIPv6LinkLocal)
                    {
                        continue;
                    }

                    address = true;
                    break;
                }
            }

            states.Add(new InterfaceState(up, loopback, gateway, address));
        }

        return states;
    }
}
