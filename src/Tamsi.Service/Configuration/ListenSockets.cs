using System.Net;
using System.Net.Sockets;
using Tamsi.Service.Configuration;

namespace Tamsi.Service.Configuration;

/// <summary>
/// The service's and the demo host's listening sockets, bound before the service is built: a
/// caller knows both addresses at once, and the connections it makes meanwhile wait in the
/// sockets' queues until the service takes them. A service started with these
/// (<see cref="PublicationServerOptions.Sockets"/>) owns them; disposing closes whatever it did not take.
/// </summary>
public sealed class ListenSockets : IDisposable
{
    private const int Backlog = 512;

    private ListenSockets(Socket service, Socket demo)
    {
        Service = service;
        Demo = demo;
    }

    internal Socket Service { get; }

    internal Socket Demo { get; }

    /// <summary>The port the service listens on.</summary>
    public int ServicePort => ((IPEndPoint)Service.LocalEndPoint!).Port;

    /// <summary>The port the demo host listens on (loopback).</summary>
    public int DemoPort => ((IPEndPoint)Demo.LocalEndPoint!).Port;

    /// <summary>Binds the service's socket on <paramref name="address"/> and the demo host's on loopback; port 0 picks a free one.</summary>
    public static ListenSockets Bind(IPAddress address, int servicePort = 0, int demoPort = 0)
    {
        ArgumentNullException.ThrowIfNull(address);
        var service = Listen(new IPEndPoint(address, servicePort));
        try
        {
            return new ListenSockets(service, Listen(new IPEndPoint(IPAddress.Loopback, demoPort)));
        }
        catch
        {
            service.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        Service.Dispose();
        Demo.Dispose();
    }

    private static Socket Listen(IPEndPoint endpoint)
    {
        var socket = new Socket(endpoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            if (endpoint.AddressFamily == AddressFamily.InterNetworkV6 && endpoint.Address.Equals(IPAddress.IPv6Any))
                socket.DualMode = true;
            socket.Bind(endpoint);
            socket.Listen(Backlog);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
