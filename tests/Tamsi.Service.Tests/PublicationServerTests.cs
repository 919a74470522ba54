/*
 * Starts real servers inside the test process and checks their lifecycle: the addresses they
 * report, two running at once, a closed port after stopping, and a failed start without content.
 * Most tests go through ServiceUnderTest, which pairs a server with a client; the failing start
 * calls PublicationServer directly.
 */
using System.Net;
using System.Net.Sockets;
using Tamsi.Service.Configuration;

namespace Tamsi.Service.Tests;

public sealed class PublicationServerTests
{
    [Fact]
    public async Task TheRunningServerReportsItsAddressesOnLoopback()
    {
        await using var service = await ServiceUnderTest.StartAsync();
        var server = service.Server;

        Assert.Equal($"https://127.0.0.1:{server.Port}/api/", server.BaseUrl);
        Assert.Equal($"https://127.0.0.1:{server.Port}/assets/icons/", server.IconBaseUrl);
        Assert.Equal($"http://localhost:{server.DemoPort}/tamsi-demo.pdf", server.DemoPageUrl);
        Assert.NotEqual(server.Port, server.DemoPort);
        // A SHA-256 hash has 32 bytes, which makes 64 hexadecimal digits, upper case here.
        Assert.Matches("^[0-9A-F]{64}$", server.CertificateThumbprint);
        // The icon address is absolute, so it replaces the client's base address and tests the
        // reported URL itself.
        using var icon = await service.Client.GetAsync(server.IconBaseUrl + "link.png");
        Assert.Equal(HttpStatusCode.OK, icon.StatusCode);
    }

    [Fact]
    public async Task TwoServersRunSideBySideOnFreePorts()
    {
        await using var first = await ServiceUnderTest.StartAsync();
        await using var second = await ServiceUnderTest.StartAsync();

        Assert.NotEqual(first.Server.Port, second.Server.Port);
        Assert.Equal(HttpStatusCode.OK, (await first.Client.GetAsync("api/publications")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await second.Client.GetAsync("api/publications")).StatusCode);
    }

    [Fact]
    public async Task AStoppedServerNoLongerAcceptsConnections()
    {
        var service = await ServiceUnderTest.StartAsync();
        // Noted while the server runs, so that the connection attempt after the stop aims at the
        // port it really used.
        var port = service.Server.Port;

        await service.Server.StopAsync();
        await service.DisposeAsync();

        using var tcp = new TcpClient();
        await Assert.ThrowsAnyAsync<SocketException>(async () => await tcp.ConnectAsync(IPAddress.Loopback, port));
    }

    [Fact]
    public async Task AMissingContentFolderFailsTheStart()
    {
        // The root exists and only the content folder under it is missing, so the exception comes
        // from that.
        var root = Directory.CreateTempSubdirectory("tamsi-service-test-").FullName;
        try
        {
            await Assert.ThrowsAsync<DirectoryNotFoundException>(() => PublicationServer.StartAsync(new PublicationServerOptions
            {
                ContentFolder = Path.Combine(root, "missing"),
                DataFolder = Path.Combine(root, "data"),
            }));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
