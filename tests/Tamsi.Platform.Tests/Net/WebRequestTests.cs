/*
 * Runs WebRequest against a real loopback server and checks what goes out, how answers and
 * failures are reported, and when they arrive. Most tests adjust the shared HttpSettings, build a
 * request and pass it to Fetch, which sends it and steps the host until a frame has delivered the
 * result. An answer with an error status is an HTTP error and keeps its body; a failure without a
 * usable answer is a network error with an explanation in Error. Tests of delivery itself send and
 * step by hand.
 */
using System.Collections;
using System.Net.Sockets;
using System.Text;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Net;
using Tamsi.TestSupport;

namespace Tamsi.Platform.Tests.Net;

public sealed class WebRequestTests : IClassFixture<LoopbackWebServer>, IDisposable
{
    private readonly LoopbackWebServer _server;
    private readonly TestHost _host = TestHost.Create();
    private readonly HttpSettings _settings = new();
    private readonly WebTransport _transport;

    /// <summary>
    /// xUnit makes a new instance for each test case, so the host, settings and transport are fresh
    /// and a changed limit does not leak into another case. The server is shared by the whole
    /// class.
    /// </summary>
    public WebRequestTests(LoopbackWebServer server)
    {
        _server = server;
        _transport = new WebTransport(_settings);
        _host.Services.Set(_transport);
    }

    public void Dispose()
    {
        // The host's services refer to the transport, so the host is disposed first.
        _host.Dispose();
        _transport.Dispose();
    }

    [Fact]
    public void HeadersGoOutInTheOrderSetWithTheirValues()
    {
        // The unique id lets the server find the header block of this very request among those it
        // has recorded.
        var request = WebRequest.Get(_server.Http("/raw?id=" + Guid.NewGuid().ToString("N")));
        request.SetRequestHeader("appid", "3f2a9c");
        request.SetRequestHeader("appversion", "1.4.0");
        request.SetRequestHeader("appplatform", "android");
        request.SetRequestHeader("demoview", "false");
        // The same name in another case replaces the value but keeps the first spelling and place,
        // so a single "demoview=true" is expected, in fourth position.
        request.SetRequestHeader("DemoView", "true");

        Fetch(request);

        // The HTTP stack adds Host before and Accept-Encoding after the app's own headers.
        var sent = request.Text.Split("\r\n").Select(line => line.Replace(": ", "=", StringComparison.Ordinal)).ToArray();
        // The range cuts off the first and last lines, which leaves exactly the four headers set
        // above. The two cut off are checked by prefix only, since the port changes from run to
        // run.
        Assert.Equal(["appid=3f2a9c", "appversion=1.4.0", "appplatform=android", "demoview=true"], sent[1..^1]);
        Assert.StartsWith("Host=127.0.0.1:", sent[0]);
        Assert.StartsWith("Accept-Encoding=", sent[^1]);
    }

    [Fact]
    public void PostSendsTheRawBodyWithItsContentType()
    {
        // The Å takes two bytes in UTF-8, so a body re-encoded on the way would not come back the
        // same.
        var body = Encoding.UTF8.GetBytes("{\"AppId\":\"x\",\"EventName\":\"Åbn\"}");
        var request = WebRequest.Post(_server.Http("/echo"), body);
        request.SetRequestHeader("Content-Type", "application/json");

        Fetch(request);

        Assert.False(request.IsNetworkError || request.IsHttpError, request.Error);
        Assert.Equal("application/json|{\"AppId\":\"x\",\"EventName\":\"Åbn\"}", request.Text);
    }

    [Theory]
    [InlineData(200, false, "")]
    [InlineData(201, false, "")]
    [InlineData(404, true, "HTTP/1.1 404 Not Found")]
    [InlineData(500, true, "HTTP/1.1 500 Internal Server Error")]
    public void StatusDecidesTheHttpErrorAndTheBodyIsKept(int status, bool httpError, string error)
    {
        var request = Fetch(WebRequest.Get(_server.Http($"/status/{status}")));

        // An answer did arrive, so even a 500 is no network error; the two flags are kept apart.
        Assert.False(request.IsNetworkError);
        Assert.Equal(httpError, request.IsHttpError);
        Assert.Equal(status, request.StatusCode);
        Assert.Equal(error, request.Error);
        Assert.Equal($"status {status}", request.Text);
    }

    [Fact]
    public void QuotedJsonErrorBodyArrivesAsSent()
    {
        var request = Fetch(WebRequest.Get(_server.Http("/error-json")));

        Assert.True(request.IsHttpError);
        Assert.Equal(404, request.StatusCode);
        // The quotes belong to the body: Text is the decoded answer, not a parsed JSON value.
        Assert.Equal("\"Page not found\"", request.Text);
    }

    [Theory]
    [InlineData("/text/utf8", LoopbackWebServer.Utf8Text)]
    [InlineData("/text/utf8-quoted-charset", LoopbackWebServer.Utf8Text)]
    [InlineData("/text/latin1", LoopbackWebServer.Latin1Text)]
    [InlineData("/text/undeclared", LoopbackWebServer.Utf8Text)]
    [InlineData("/text/bom", LoopbackWebServer.Utf8Text)]
    [InlineData("/text/unknown-charset", LoopbackWebServer.Utf8Text)]
    [InlineData("/empty", "")]
    [InlineData("/no-content", "")]
    public void TextIsDecodedWithTheDeclaredCharacterSetOrUtf8(string path, string expected)
    {
        // A missing or unknown character set falls back to UTF-8, a byte order mark is dropped,
        // and an answer without a body, such as a 204, gives an empty text and not null.
        var request = Fetch(WebRequest.Get(_server.Http(path)));

        Assert.False(request.IsNetworkError || request.IsHttpError, request.Error);
        Assert.Equal(expected, request.Text);
    }

    [Fact]
    public void RedirectIsFollowed()
    {
        var request = Fetch(WebRequest.Get(_server.Http("/redirect")));

        Assert.Equal(200, request.StatusCode);
        Assert.Equal(LoopbackWebServer.Utf8Text, request.Text);
        // ResponseUrl holds the address that finally answered, not the one asked for.
        Assert.Equal("/text/utf8", request.ResponseUrl!.AbsolutePath);
    }

    [Fact]
    public void RefusedConnectionIsANetworkError()
    {
        var request = Fetch(WebRequest.Get($"http://127.0.0.1:{ClosedPort()}/api/"));

        Assert.True(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        // No answer came, so the status is 0 and the text is empty rather than null.
        Assert.Equal(0, request.StatusCode);
        Assert.Contains("refused", request.Error, StringComparison.OrdinalIgnoreCase);
        Assert.Equal("", request.Text);
    }

    [Fact]
    public void WithoutATransportARequestFailsAsANetworkErrorThatSaysSo()
    {
        var log = new CapturedLog();
        // A separate engine, because the constructor has already given the one in _host a
        // transport.
        using var bare = new Platform.Engine.Engine(new SteppedTimeSource());
        bare.Services.Set<ISystemLogSink>(log);
        var request = WebRequest.Get(_server.Http("/text/utf8"));

        request.Send(bare);
        // No TestHost drives this engine, so its two steps are done by hand: wait until the
        // pending operation has ended, then run a frame that delivers the result.
        bare.MainThread.WaitForOperations(TimeSpan.FromSeconds(30));
        bare.RunFrame(1.0 / 60.0);

        Assert.True(request.IsDone);
        Assert.True(request.IsNetworkError);
        Assert.Equal("no web transport is registered with the engine", request.Error);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("No web transport is registered with the engine", StringComparison.Ordinal));
    }

    [Theory]
    // Headers that never come: silence from the start.
    [InlineData("/slow?ms=10000", true)]
    // A drip of one byte every 50 ms is no sign of life: it fails within the limit.
    [InlineData("/trickle?bytes=4000&step=1&ms=50", true)]
    // 60 KB at 4 KB every 100 ms takes 1.5 s, five times the limit, and keeps coming: it arrives.
    [InlineData("/trickle?bytes=61440&step=4096&ms=100", false)]
    public void OnlySilenceOrADripTimesOutNeverASlowSteadyAnswer(string path, bool timesOut)
    {
        // Must be set before the request is sent. At one byte every 50 ms the drip brings about
        // six bytes within this limit, while the steady answer brings 4096 every 100 ms.
        _settings.SilenceTimeout = TimeSpan.FromMilliseconds(300);
        var url = _server.Http(path);

        var request = Fetch(WebRequest.Get(url));

        Assert.Equal(timesOut, request.IsTimedOut);
        Assert.Equal(timesOut ? "request timed out: no sign of life for 0.3 s" : "", request.Error);
        // What the drip had already delivered is dropped: a timed-out request has no data, not a
        // partial body.
        Assert.Equal(timesOut ? 0 : 61440, request.Data.Length);
    }

    [Fact]
    public void AConnectionThatCannotBeMadeTimesOutOnItsOwnLimit()
    {
        // A full backlog: the kernel answers no new connection, so connecting hangs.
        using var listener = new TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start(0);
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        // Eight connections are more than the backlog of 0 will hold. They do not block, so
        // filling it does not hang the test itself.
        var filling = Enumerable.Range(0, 8).Select(_ => new Socket(SocketType.Stream, ProtocolType.Tcp) { Blocking = false }).ToList();
        foreach (var socket in filling)
        {
            // A non-blocking Connect reports that it is still in progress by throwing
            // SocketException, so the exception is expected here and the attempt goes on.
            try
            {
                socket.Connect(System.Net.IPAddress.Loopback, port);
            }
            catch (SocketException)
            {
            }
        }

        // With the silence limit far away at 30 s, only the connect limit of 0.3 s can end the
        // request, and the message confirms which one did.
        _settings.ConnectTimeout = TimeSpan.FromMilliseconds(300);
        _settings.SilenceTimeout = TimeSpan.FromSeconds(30);
        try
        {
            var request = Fetch(WebRequest.Get($"http://127.0.0.1:{port}/"));

            Assert.True(request.IsTimedOut, request.Error);
            Assert.Equal($"request timed out: no connection to 127.0.0.1:{port} within 0.3 s", request.Error);
        }
        finally
        {
            // The sockets are kept until the request has ended, because closing them earlier could
            // free places in the backlog and let it connect.
            filling.ForEach(s => s.Dispose());
        }
    }

    [Theory]
    [InlineData(4096, false, true)]
    [InlineData(4096, true, true)]
    [InlineData(20000, true, false)]
    [InlineData(20000, false, false)]
    [InlineData(300000, true, false)]
    public void BodyOverTheCapFailsCleanly(int bytes, bool chunked, bool accepted)
    {
        // A body of exactly 4096 bytes is accepted and a larger one is refused. A declared length
        // gives the size away in the headers, while a chunked body shows it only as bytes arrive,
        // so both forms are tried on either side of the cap.
        _settings.MaxResponseBytes = 4096;

        var request = Fetch(WebRequest.Get(_server.Http($"/big?bytes={bytes}&chunked={chunked}")));

        Assert.Equal(!accepted, request.IsNetworkError);
        // A refused body leaves no data at all, not its first 4096 bytes.
        Assert.Equal(accepted ? bytes : 0, request.Data.Length);
        Assert.Equal(accepted ? "" : "response body is over the limit of 4096 bytes", request.Error);
    }

    [Fact]
    public void NetworkOffFailsEveryRequestWithoutTouchingTheNetwork()
    {
        var handlerCalls = 0;
        var settings = new HttpSettings { NetworkEnabled = false };
        // The counter wraps the handler the transport would normally use, so a request is counted
        // just before it would go to the network.
        using var transport = new WebTransport(settings, new CountingHandler(WebTransport.CreateHandler(settings), () => handlerCalls++));
        // Takes the place of the transport registered by the constructor, so Fetch uses this one.
        _host.Services.Set(transport);
        var before = _server.RequestCount;

        var request = Fetch(WebRequest.Get(_server.Http("/count")));

        Assert.True(request.IsNetworkError);
        Assert.Equal("network is off", request.Error);
        Assert.Equal(0, handlerCalls);
        Assert.Equal(before, _server.RequestCount);

        // Switches on the settings of the existing transport, which shows that they are read for
        // each request and not just at creation. The count of 1 also proves that the counter
        // works, so the 0 above means something.
        settings.NetworkEnabled = true;
        var after = Fetch(WebRequest.Get(_server.Http("/count")));
        Assert.Equal("counted", after.Text);
        Assert.Equal(1, handlerCalls);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a url")]
    [InlineData("/relative/path")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/file")]
    public void MalformedAddressIsANetworkErrorDeliveredInAFrame(string url)
    {
        // The file address is among the refused ones because no test in this class sets a
        // LocalFileFolder.
        var request = WebRequest.Get(url);

        // Sent without naming an engine, yet the step of _host below delivers the result, so the
        // request finds that engine by itself.
        request.Send();

        // The address could be rejected at once, but the failure still waits for a frame, so
        // callers see it arrive like any other result.
        Assert.False(request.IsDone);
        _host.Step();
        Assert.True(request.IsDone);
        Assert.True(request.IsNetworkError);
        Assert.StartsWith("malformed URL", request.Error);
    }

    [Fact]
    public void RoutineWaitingOnARequestResumesInsideAFrameOnTheUiThread()
    {
        // Leaves the waiting to the test, which can then look at the request after the answer has
        // come in but before a frame delivers it.
        _host.AwaitExternalWork = false;
        var runner = _host.CreateObject("runner").AddComponent<RoutineRunner>();
        var request = WebRequest.Get(_server.Http("/text/utf8"));
        var uiThread = Environment.CurrentManagedThreadId;
        // These stay null until the routine gets past its yield, so they show both whether and
        // where it resumed.
        long? resumedInFrame = null;
        int? resumedOnThread = null;
        WebRequestOperation? completedOperation = null;

        IEnumerator Lookup()
        {
            var operation = request.Send();
            operation.Completed += done => completedOperation = done;
            yield return operation;
            resumedInFrame = _host.Engine.Clock.FrameCount;
            resumedOnThread = Environment.CurrentManagedThreadId;
        }

        // The routine has to run up to its yield here, because no frame is stepped before the wait
        // below and the request would otherwise never be sent.
        runner.StartRoutine(Lookup());

        // The answer arrives on a worker, but nothing changes until a frame delivers it.
        Assert.True(SpinWait.SpinUntil(() => _host.Engine.MainThread.HasQueuedActions, TimeSpan.FromSeconds(10)));
        Assert.False(request.IsDone);
        Assert.Null(resumedInFrame);

        _host.Step();

        // The routine noted the number of the frame it resumed in; a match means it ran during the
        // step just made.
        Assert.Equal(_host.Engine.Clock.FrameCount, resumedInFrame);
        Assert.Equal(uiThread, resumedOnThread);
        Assert.Same(request, completedOperation!.Request);
        Assert.Equal(LoopbackWebServer.Utf8Text, request.Text);
    }

    [Fact]
    public void RequestIsSentOnceAndFrozenAfterwards()
    {
        var request = WebRequest.Get(_server.Http("/count"));
        request.Send();

        // Both calls are refused as soon as the request is sent, although no frame has delivered
        // an answer yet.
        Assert.Throws<InvalidOperationException>(() => request.Send());
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("appid", "x"));
        // Lets the first send finish before Dispose takes the host and transport away.
        _host.StepUntilSettled();
    }

    [Theory]
    [InlineData("", "x")]
    [InlineData("bad name", "x")]
    [InlineData("appid", "line\r\nInjected: yes")]
    [InlineData("Host", "example.org")]
    [InlineData("Content-Length", "12")]
    public void UnsafeHeadersAreRefusedWhenSet(string name, string value)
    {
        // The exception comes from SetRequestHeader, before anything is sent. The cases are an
        // empty name, a name with a space, a value whose line break would begin a header of its
        // own, and two headers that the HTTP stack fills in itself.
        Assert.Throws<ArgumentException>(() => WebRequest.Get(_server.Http("/count")).SetRequestHeader(name, value));
    }

    /// <summary>
    /// Steps frames until the request is done, since its result is delivered in a frame and
    /// blocking on it here would wait for nothing. Returns the same request, so that creating and
    /// fetching fit in one expression.
    /// </summary>
    private WebRequest Fetch(WebRequest request)
    {
        request.Send(_host.Engine);
        _host.StepUntil(() => request.IsDone, because: request.ToString());
        return request;
    }

    /// <summary>
    /// Binding to port 0 makes the system pick a free port. Once the listener has stopped nothing
    /// listens there, so a connection is refused rather than left hanging.
    /// </summary>
    private static int ClosedPort()
    {
        using var listener = new TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// Adds nothing to Component; the test only needs a concrete one to start its routine on.
    /// </summary>
    private sealed class RoutineRunner : Component
    {
    }

    /// <summary>
    /// Calls onSend before handing the request to the inner handler, so a send that fails later is
    /// counted as well.
    /// </summary>
    private sealed class CountingHandler(HttpMessageHandler inner, Action onSend) : DelegatingHandler(inner)
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            onSend();
            return base.SendAsync(request, cancellationToken);
        }
    }
}
