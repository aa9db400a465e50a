using System.Net.NetworkInformation;

namespace Korvane.Client.Account;

/// <summary>
/// The desktop answer to "which network are we on": a local-area interface (Ethernet or
/// wireless) counts as Wi-Fi, a point-to-point or mobile-broadband one as carrier data,
/// no operational interface besides loopback as no network.
/// </summary>
internal static class NetworkStateProbe
{
    public static NetWorkStateEnum Probe()
    {
        NetworkInterface[] all;
        try
        {
            all = NetworkInterface.GetAllNetworkInterfaces();
        }
        catch (NetworkInformationException)
        {
            return NetWorkStateEnum.NetWork_State_Null;
        }

        return Classify(all.Where(n => n.OperationalStatus == OperationalStatus.Up).Select(n => n.NetworkInterfaceType));
    }

    /// <summary>Maps the types of the operational interfaces to a state.</summary>
    public static NetWorkStateEnum Classify(IEnumerable<NetworkInterfaceType> up)
    {
        var lan = false;
        var data = false;
        var other = false;
        foreach (var t in up)
        {
            switch (t)
            {
                case NetworkInterfaceType.Loopback:
                    break;
                case NetworkInterfaceType.Ethernet or NetworkInterfaceType.Ethernet3Megabit
                    or NetworkInterfaceType.FastEthernetT or NetworkInterfaceType.FastEthernetFx
                    or NetworkInterfaceType.GigabitEthernet or NetworkInterfaceType.Wireless80211
                    or NetworkInterfaceType.TokenRing or NetworkInterfaceType.Fddi:
                    lan = true;
                    break;
                case NetworkInterfaceType.Ppp or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2
                    or NetworkInterfaceType.GenericModem or NetworkInterfaceType.Isdn
                    or NetworkInterfaceType.BasicIsdn or NetworkInterfaceType.PrimaryIsdn:
                    data = true;
                    break;
                default:
                    other = true;
                    break;
            }
        }

        if (lan) return NetWorkStateEnum.NetWork_State_Wifi;
        if (data) return NetWorkStateEnum.NetWork_State_Data;
        return other ? NetWorkStateEnum.NetWork_State_Null : NetWorkStateEnum.NetWork_State_Not;
    }
}
