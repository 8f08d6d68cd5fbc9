using System.Net;
using System.Net.Sockets;

namespace Tarn.Relay;

/// <summary>
/// The key the relay counts a client address under: an IPv4 address as it is, an IPv6 address by
/// its /64 network (one host is handed a whole one, so counting single IPv6 addresses would count
/// nothing), an IPv4 address mapped into IPv6 as the IPv4 address. Text that is no IP address (an
/// in-memory transport's names) is its own key.
/// </summary>
public static class AddressKey
{
    public static string Of(string? address)
    {
        if (string.IsNullOrEmpty(address))
        {
            return "unknown";
        }

        return IPAddress.TryParse(address, out IPAddress? ip) ? Of(ip) : address;
    }

    public static string Of(IPAddress? address)
    {
        if (address is null)
        {
            return "unknown";
        }

        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }

        if (address.AddressFamily != AddressFamily.InterNetworkV6)
        {
            return address.ToString();
        }

        byte[] bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
