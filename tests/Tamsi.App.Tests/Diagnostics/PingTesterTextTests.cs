/*
 * Tests the label that shows a server's round-trip time, against a real PingServer but with the
 * scene's simulated clock. The times shown therefore depend on how far the test moves the clock,
 * not on the network. Pinger puts the component on a label, stepping frames sends the request and
 * takes in the answer, and the tests read the label's text and the server's request count.
 */
using System.Net;
using System.Net.Sockets;
using Tamsi.App.Diagnostics;
using Tamsi.App.Tests.Shell;
using Tamsi.Platform.Ui;
using Xunit;

namespace Tamsi.App.Tests.Diagnostics;

public sealed class PingTesterTextTests : IAsyncLifetime
{
    private readonly ShellScene _scene = new();
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before each test. Each test gets its own server,
    /// so request counts start at zero.
    /// </summary>
    private PingServer _server = null!;

    public async Task InitializeAsync() => _server = await PingServer.StartAsync();

    public async Task DisposeAsync()
    {
        _scene.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Milliseconds are rounded to the nearest whole number, not cut off: 123.6 gives 124, 0.4
    /// gives 0 and 2999.7 gives 3000.
    /// </summary>
    [Theory]
    [InlineData(123.6, false, "Server: 124ms")]
    [InlineData(0.0, false, "Server: 0ms")]
    [InlineData(0.4, false, "Server: 0ms")]
    [InlineData(2999.7, false, "Server: 3000ms")]
    [InlineData(33.2, true, "Server: failed (33ms)")]
    public void LabelShowsThePrefixAndTheWholeMilliseconds(double milliseconds, bool failed, string expected) =>
        Assert.Equal(expected, PingTesterText.FormatLabel("Server", milliseconds, failed));

    [Fact]
    public void APingOf123Point6MillisecondsShows124ms()
    {
        var label = Pinger(_server.Origin + "/api/");
        // The first frame only sends the request, so the label is still empty.
        _scene.Host.Step();
        Assert.Equal("", label.Text);

        // The answer arrives in the frame that ends 123.6 ms after the request was sent.
        _scene.Host.Time.Advance(TimeSpan.FromMilliseconds(123.6) - TimeSpan.FromSeconds(_scene.Host.FrameDelta));
        _scene.Host.Step();

        Assert.Equal("Ping: 124ms", label.Text);
        Assert.Equal(1, _server.Requests);
    }

    [Fact]
    public void PingsRepeatFiveSecondsAfterEachAnswerOneAtATime()
    {
        Pinger(_server.Origin + "/api/");
        // One frame to send and one to take in the answer; the wait for the next ping starts then.
        _scene.Host.StepFrames(2);
        Assert.Equal(1, _server.Requests);

        // 4.9 s is too short for a second ping; the 0.2 s below takes the wait past five seconds.
        _scene.Host.StepFor(4.9);
        Assert.Equal(1, _server.Requests);
        _scene.Host.StepFor(0.2);
        _scene.Host.StepUntilSettled();
        Assert.Equal(2, _server.Requests);
    }

    [Fact]
    public void AFailedPingReadsAsAFailureWithTheTimeUntilItFailed()
    {
        var label = Pinger($"http://127.0.0.1:{ClosedPort()}/");

        _scene.Host.StepFrames(2);

        // The time is the single simulated frame between sending and failing, rounded to 17 ms.
        Assert.Equal("Ping: failed (17ms)", label.Text);
    }

    [Fact]
    public void AServerAnsweringWithAnErrorStatusWasStillReached()
    {
        var label = Pinger(_server.Origin + "/missing");

        _scene.Host.StepFrames(2);

        Assert.Equal("Ping: 17ms", label.Text);
    }

    [Fact]
    public void PingsStopWithTheLabel()
    {
        var label = Pinger(_server.Origin + "/");
        _scene.Host.StepFrames(2);

        // The pinger sits on the label's object and goes with it. The 6 s that follow are longer
        // than the pause between pings, so a surviving loop would send a second request.
        label.SceneObject.Destroy();
        _scene.Host.StepFor(6.0);

        Assert.Equal(1, _server.Requests);
    }

    private TextLabel Pinger(string url)
    {
        var label = ShellScene.Label(_scene.Root, "Ping");
        label.SceneObject.AddComponent(new PingTesterText { PingUrl = url, PrependText = "Ping" });
        return label;
    }

    private static int ClosedPort()
    {
        // The system assigns a free port, and the listener is closed on return, so a connection to
        // that port finds nobody listening.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
