/*
 * Runs the image loading helpers against a scripted server and checks what reaches the target, the
 * callback and the log. The constructor sets up one good answer and three that fail in different
 * ways, and gives the target an old texture whose identity shows whether a load replaced it.
 * LoadIntoImage joins the helper to the target and the completion counter. Most tests run such a
 * routine to its end through the context; others start it themselves to look at it, or destroy an
 * object, while the request is under way.
 */
using System.Drawing;
using Tamsi.App.Publication;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;

using Tamsi.TestSupport;

namespace Tamsi.App.Tests.Publication;

public sealed class ImageLoaderTests : IClassFixture<ScriptedServiceServer>, IDisposable
{
    private const string ImagePath = "/media/thumb.png";
    private const string MissingPath = "/media/missing.png";
    private const string HugePath = "/media/huge.png";
    private const string BrokenPath = "/media/broken.png";

    private readonly ScriptedServiceServer _server;
    private readonly PublicationTestContext _context;
    private readonly TestRawImage _image;
    private readonly Texture _oldTexture = new(1, 1, "old");
    /// <summary>
    /// Raised by the callback that LoadIntoImage passes, so a callback that runs twice is noticed
    /// as well as one that never runs.
    /// </summary>
    private int _completions;

    public ImageLoaderTests(ScriptedServiceServer server)
    {
        _server = server;
        _context = new PublicationTestContext(server);
        // Low enough for a small file to break: the huge picture has 200 x 100 = 20,000 pixels,
        // the good one only 4 x 3 = 12.
        _context.Settings.MaxImagePixels = 10_000;
        _server.Respond(ImagePath, 200, "image/png", TestPng.Gradient(4, 3));
        _server.Respond(MissingPath, 404, "text/plain", "no such file"u8.ToArray());
        _server.Respond(HugePath, 200, "image/png", TestPng.Gradient(200, 100));
        // Sent with status 200 and an image content type, so that only the bytes themselves can
        // give the failure away.
        _server.Respond(BrokenPath, 200, "image/png", "<html>not an image</html>"u8.ToArray());
        _image = _context.Host.CreateObject("Thumbnail").AddComponent<TestRawImage>();
        // Assigned directly and not through SetTexture, so TexturesSet still starts at 0.
        _image.Texture = _oldTexture;
    }

    public void Dispose() => _context.Dispose();

    [Fact]
    public void AnImageIsDownloadedOntoTheRawImage()
    {
        _context.Run(LoadIntoImage(_server.Origin + ImagePath));

        Assert.Equal((4, 3), (_image.Texture!.Width, _image.Texture.Height));
        Assert.Equal(1, _completions);
        Assert.Equal(1, _image.TexturesSet);
        // Pixel (3, 2): red 3, green 2, blue 7, alpha 255.
        Assert.Equal(new byte[] { 3, 2, 7, 255 }, _image.Texture.Pixels.Slice(((2 * 4) + 3) * 4, 4).ToArray());
    }

    [Theory]
    [InlineData("", true)]
    [InlineData(null, true)]
    [InlineData("https://127.0.0.1:1/media/thumb.png", false)]
    public void AnEmptyUrlOrNoTargetCompletesInsideTheStartingCallWithoutARequest(string? url, bool withTarget)
    {
        var routine = _context.Runner.StartRoutine(RawImageHelper.LoadImageToTexture(url, withTarget ? _image : null, _image.SetTexture, () => _completions++));

        // No frame has been stepped since the start, so the routine must have finished within
        // StartRoutine itself.
        Assert.True(routine.IsDone);
        Assert.Equal(1, _completions);
        // A missing target logs the same message as an empty address, even though the third case
        // passes a full URL.
        Assert.Equal(["Cannot load empty URL into texture"], _context.Log.Messages(LogLevel.Error));
        Assert.Same(_oldTexture, _image.Texture);
        // Gives a request sent by mistake time to reach the server before the list is checked.
        _context.Host.StepUntilSettled();
        Assert.Empty(_server.Requests);
    }

    [Theory]
    [InlineData(MissingPath, "HTTP/1.1 404")]
    [InlineData(HugePath, "image too large: 200 x 100")]
    [InlineData(BrokenPath, "not a PNG or JPEG image")]
    public void AFailedDownloadKeepsTheOldTextureLogsWhyAndStillCompletesOnce(string path, string error)
    {
        _context.Run(LoadIntoImage(_server.Origin + path));

        Assert.Same(_oldTexture, _image.Texture);
        Assert.Equal(1, _completions);
        // The reason and the address of the failed download.
        Assert.Equal($"Download failed ({error}", Assert.Single(_context.Log.Messages(LogLevel.Information))[..($"Download failed ({error}".Length)]);
        Assert.EndsWith("): " + _server.Origin + path, _context.Log.Messages(LogLevel.Information)[0]);
    }

    [Fact]
    public void ATargetDestroyedWhileTheRequestIsInFlightEndsTheLoadSilently()
    {
        // The routine belongs to the context's runner and not to the image, so it outlives the
        // image and can still reach its end.
        var routine = _context.Runner.StartRoutine(LoadIntoImage(_server.Origin + ImagePath));
        _image.SceneObject.Destroy();
        _context.Host.StepUntil(() => routine.IsDone);
        // Two more frames, so that a completion or texture arriving late would still be counted.
        _context.Host.StepFrames(2);

        Assert.Single(_server.Requests);
        Assert.Equal((0, 0), (_completions, _image.TexturesSet));
        Assert.Empty(_context.Log.Entries);
    }

    [Fact]
    public void AStartingObjectDestroyedWhileTheRequestIsInFlightStopsEveryLoad()
    {
        // The three loads run on this object, so destroying it stops the routines themselves,
        // unlike the loss of a target in the test above.
        var owner = _context.Host.CreateObject("Cell").AddComponent<PublicationTestContext.RoutineRunner>();
        Texture? received = null;
        var receivedCalls = 0;

        owner.StartRoutine(LoadIntoImage(_server.Origin + ImagePath));
        // Counts calls besides keeping the texture, because a callback given null would leave
        // received looking untouched.
        owner.StartRoutine(RawImageHelper.LoadImage(_server.Origin + ImagePath, t => (received, receivedCalls) = (t, receivedCalls + 1)));
        owner.StartRoutine(TextureImageHelper.LoadImageToTexture(_server.Origin + ImagePath, t => (received, receivedCalls) = (t, receivedCalls + 1)));
        owner.SceneObject.Destroy();
        // Waits for the host to settle instead of for the routines, which were stopped with their
        // owner.
        _context.Host.StepUntilSettled();
        _context.Host.StepFrames(2);

        Assert.Equal(3, _server.Requests.Count);
        Assert.Equal((0, 0, 0), (_completions, receivedCalls, _image.TexturesSet));
        Assert.Null(received);
    }

    [Fact]
    public void TheSameUrlLoadedTwiceIsDownloadedTwiceIntoTwoTextures()
    {
        var textures = new List<Texture?>();

        _context.Run(RawImageHelper.LoadImage(_server.Origin + ImagePath, textures.Add));
        _context.Run(RawImageHelper.LoadImage(_server.Origin + ImagePath, textures.Add));
        _context.Run(LoadIntoImage(_server.Origin + ImagePath));
        _context.Run(LoadIntoImage(_server.Origin + ImagePath));

        // Two loads through LoadImage and two onto the raw image make four requests: nothing is
        // shared between loads of the same address.
        Assert.Equal(4, _server.RequestsTo(ImagePath).Count);
        Assert.Equal(2, textures.Count);
        Assert.NotSame(textures[0], textures[1]);
        Assert.Equal(2, _image.TexturesSet);
    }

    [Fact]
    public void TheLoadsSendNoHeadersOfTheirOwn()
    {
        _context.Run(LoadIntoImage(_server.Origin + ImagePath));

        Assert.DoesNotContain(Assert.Single(_server.Requests).HeaderNames, n => n.StartsWith("app", StringComparison.Ordinal) || n == "demoview");
    }

    [Theory]
    [InlineData(ImagePath, true)]
    [InlineData(MissingPath, false)]
    [InlineData(HugePath, false)]
    public void TheTextureLoadsHandOverTheTextureOrNothing(string path, bool expectTexture)
    {
        var fromRawHelper = new List<Texture?>();
        var fromTextureHelper = new List<Texture?>();

        _context.Run(RawImageHelper.LoadImage(_server.Origin + path, fromRawHelper.Add));
        _context.Run(TextureImageHelper.LoadImageToTexture(_server.Origin + path, fromTextureHelper.Add));

        // Assert.Single requires one call of the callback in the failing cases too: failure is
        // reported as a null texture, not by silence.
        Assert.Equal(expectTexture, Assert.Single(fromRawHelper) is not null);
        Assert.Equal(expectTexture, Assert.Single(fromTextureHelper) is not null);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void LoadImageWithAnEmptyUrlHandsOverNothingInsideTheStartingCall(string? url)
    {
        var received = new List<Texture?>();

        var routine = _context.Runner.StartRoutine(RawImageHelper.LoadImage(url, received.Add));

        Assert.True(routine.IsDone);
        Assert.Null(Assert.Single(received));
        Assert.Equal(["Cannot load empty URL into texture"], _context.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void TheTextureHelperSendsAnEmptyUrlOnAndItFailsLikeAnyRequest()
    {
        var received = new List<Texture?>();

        // Unlike RawImageHelper, this helper does not check for an empty address. The routine is
        // still running after the start, and the failure is logged as information and not as an
        // error.
        var routine = _context.Runner.StartRoutine(TextureImageHelper.LoadImageToTexture("", received.Add));
        Assert.False(routine.IsDone);
        _context.Host.StepUntil(() => routine.IsDone);

        Assert.Null(Assert.Single(received));
        Assert.Empty(_context.Log.Messages(LogLevel.Error));
        Assert.StartsWith("Download failed (malformed URL", Assert.Single(_context.Log.Messages(LogLevel.Information)));
    }

    [Fact]
    public void LoadsWithoutACallbackRunToTheEnd()
    {
        _context.Run(RawImageHelper.LoadImageToTexture(_server.Origin + ImagePath, _image, _image.SetTexture, onComplete: null));
        _context.Run(RawImageHelper.LoadImage("", onComplete: null));
        _context.Run(TextureImageHelper.LoadImageToTexture(_server.Origin + MissingPath, onComplete: null));

        Assert.NotSame(_oldTexture, _image.Texture);
        // The empty address still logs an error, so the check is limited to exceptions, which is
        // what calling a null callback would cause.
        Assert.DoesNotContain(_context.Log.Entries, e => e.Level == LogLevel.Exception);
    }

    [Fact]
    public void VideoPicturesUseTheWholeTextureUnflipped() =>
        Assert.Equal(new RectangleF(0, 0, 1, 1), UVRectUtils.GetUVRectForPlatfrm());

    /// <summary>
    /// Gives a new routine at each call, tied to the shared target and counter, so the counts add
    /// up over the loads within one test.
    /// </summary>
    private System.Collections.IEnumerator LoadIntoImage(string url) =>
        RawImageHelper.LoadImageToTexture(url, _image, _image.SetTexture, () => _completions++);

    /// <summary>Stands in for the UI toolkit's raw image: it holds a texture and counts how often one was set.</summary>
    private sealed class TestRawImage : Component
    {
        public Texture? Texture { get; set; }

        /// <summary>
        /// Only SetTexture raises it, so it counts what the loader delivered and not what the test
        /// assigned.
        /// </summary>
        public int TexturesSet { get; private set; }

        public void SetTexture(Texture texture)
        {
            Texture = texture;
            TexturesSet++;
        }
    }
}
