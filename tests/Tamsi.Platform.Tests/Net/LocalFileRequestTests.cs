/*
 * Checks that a web request can GET files inside HttpSettings.LocalFileFolder and that other local
 * requests end as network errors. The constructor lays out a temporary folder with an assets
 * directory, an image inside it and a text file beside it, then registers a transport with the
 * host. Tests change the settings object they share with that transport and send requests,
 * stepping the host until the result is delivered.
 */
using Tamsi.Platform.Net;
using Tamsi.TestSupport;

namespace Tamsi.Platform.Tests.Net;

public sealed class LocalFileRequestTests : IDisposable
{
    private readonly TestHost _host = TestHost.Create();
    private readonly HttpSettings _settings = new();
    private readonly WebTransport _transport;
    private readonly TempFolder _folder = new();
    private readonly string _assets;

    public LocalFileRequestTests()
    {
        _transport = new WebTransport(_settings);
        _host.Services.Set(_transport);
        _assets = Directory.CreateDirectory(_folder.File("assets")).FullName;
        Directory.CreateDirectory(Path.Combine(_assets, "offline"));
        // The image is 8 by 4 pixels, and reading that size back shows that this file was decoded.
        File.WriteAllBytes(Path.Combine(_assets, "offline", "thumb.png"), TestPng.Gradient(8, 4));
        // Lies beside the assets folder, not in it. Its text is the marker that must not turn up
        // in a refused answer.
        File.WriteAllText(_folder.File("secret.txt"), "not for pages");
        _settings.LocalFileFolder = _assets;
    }

    public void Dispose()
    {
        // The host goes before the transport its services refer to, and the folder last, after
        // what reads from it.
        _host.Dispose();
        _transport.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void AnImageOfTheAssetsIsReadByPathOrFileAddressEvenWithTheNetworkOff()
    {
        _settings.NetworkEnabled = false;
        var byPath = Fetch(WebRequest.GetTexture(Path.Combine(_assets, "offline", "thumb.png")));
        var byUri = Fetch(WebRequest.GetTexture(new Uri(Path.Combine(_assets, "offline", "thumb.png")).AbsoluteUri));

        foreach (var request in new[] { byPath, byUri })
        {
            Assert.False(request.IsNetworkError, request.Error);
            Assert.Equal((200, 8, 4), (request.StatusCode, request.Texture!.Width, request.Texture.Height));
        }
    }

    [Fact]
    public void FilesOutsideTheAssetsAndOtherMethodsAreRefused()
    {
        // By name the link is inside the assets, but its target is outside, so comparing path text
        // alone would let it through.
        var link = Path.Combine(_assets, "offline", "link.txt");
        File.CreateSymbolicLink(link, _folder.File("secret.txt"));
        // Path.Combine does not collapse "..", so the second case reaches the request with the
        // dots in it. The last case posts to a file that a GET may read, so only the method can be
        // the reason for its refusal.
        var cases = new[]
        {
            WebRequest.Get(_folder.File("secret.txt")),
            WebRequest.Get(Path.Combine(_assets, "..", "secret.txt")),
            WebRequest.Get("file://" + _assets + "/../secret.txt"),
            WebRequest.Get(link),
            WebRequest.Get(Path.Combine(_assets, "offline", "missing.png")),
            WebRequest.Post(Path.Combine(_assets, "offline", "thumb.png"), [1, 2, 3]),
        };

        foreach (var request in cases)
        {
            Fetch(request);
            Assert.True(request.IsNetworkError, request.Url);
            Assert.DoesNotContain("not for pages", request.Text);
        }

        // With no folder set, even a file that was readable before is refused.
        _settings.LocalFileFolder = null;
        Assert.True(Fetch(WebRequest.Get(Path.Combine(_assets, "offline", "thumb.png"))).IsNetworkError);
    }

    /// <summary>An asset that is not a regular file is refused at once; opening a FIFO to read used to wait for a writer for good.</summary>
    [SkippableFact]
    public void AFifoOrAFolderAmongTheAssetsIsRefusedAtOnce()
    {
        Skip.If(OperatingSystem.IsWindows(), "FIFOs are a Unix file kind");
        var fifo = Path.Combine(_assets, "offline", "page.png");
        SpecialFiles.MakeFifo(fifo);
        Directory.CreateDirectory(Path.Combine(_assets, "offline", "folder.png"));
        _host.ExternalWorkTimeout = TimeSpan.FromSeconds(2);

        foreach (var (path, kind) in new[] { (fifo, "a FIFO"), (Path.Combine(_assets, "offline", "folder.png"), "") })
        {
            // Sent by hand instead of through Fetch, to cap the wait at five frames.
            var request = WebRequest.GetTexture(path);
            request.Send(_host.Engine);
            _host.StepUntil(() => request.IsDone, maxFrames: 5, because: path);

            Assert.True(request.IsNetworkError, path);
            Assert.Contains(kind, request.Error, StringComparison.Ordinal);
        }
    }

    private WebRequest Fetch(WebRequest request)
    {
        request.Send(_host.Engine);
        _host.StepUntil(() => request.IsDone, because: request.Url);
        return request;
    }
}
