using System.Net;
using System.Net.Sockets;

namespace Tamsi.Service.Endpoints;

/// <summary>The service's own address as seen on a connection, for the placeholders in page records.</summary>
public static class ServerAddress
{
    /// <summary>Host and port of the local end of the connection, e.g. "127.0.0.1:5001" or "[::1]:5001".</summary>
    public static string HostOf(HttpContext context)
    {
        var address = context.Connection.LocalIpAddress ?? IPAddress.Loopback;
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        var host = address.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{address}]" : address.ToString();
        return $"{host}:{context.Connection.LocalPort}";
    }
}
