using System.Net;
using System.Net.Sockets;

namespace CrowdSleuth.Server.Hosting;

/// <summary>
/// Whom a limit or a log sum counts: an IPv4 address, or the /64 network of an IPv6 address
/// (one host usually holds a whole /64, so counting single v6 addresses would let it pass).
/// </summary>
internal static class ClientKey
{
    public static IPAddress Of(IPAddress? address)
    {
        if (address == null) return IPAddress.None;
        if (address.IsIPv4MappedToIPv6) return address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address;
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        bytes[8..].Clear();
        return new IPAddress(bytes);
    }

    /// <summary>Text of <see cref="Of"/>: "192.0.2.7" or "2001:db8:1:2::/64".</summary>
    public static string Text(IPAddress? address)
    {
        var key = Of(address);
        return key.AddressFamily == AddressFamily.InterNetworkV6 ? key + "/64" : key.ToString();
    }
}
