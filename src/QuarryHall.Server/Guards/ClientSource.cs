using System.Net;
using System.Net.Sockets;

namespace QuarryHall.Server.Guards;

/// <summary>
/// Whom a limit counts: one key per source, so that a client cannot multiply its allowance by
/// choosing among its own addresses. Every rate limit and the operator's failure budget take
/// their key from here.
/// </summary>
public static class ClientSource
{
    public const string Loopback = "loopback";

    /// <summary>
    /// All of loopback (127.0.0.0/8, ::1 and their IPv4-mapped forms) is one source, since any
    /// local process may use any of it; an IPv4 address is its own source; an IPv6 address counts
    /// by its /64, the block one host or one home network is given.
    /// </summary>
    public static string KeyOf(IPAddress? address)
    {
        if (address == null) return "none";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (IPAddress.IsLoopback(address)) return Loopback;
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes).ToString() + "/64";
    }
}
