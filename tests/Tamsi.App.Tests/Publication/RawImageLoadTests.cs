using Tamsi.App.Publication;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Ui;

using Tamsi.TestSupport;

namespace Tamsi.App.Tests.Publication;

/// <summary>The loader's overload for the UI toolkit's raw image, as the content thumbnails use it.</summary>
public sealed class RawImageLoadTests : IClassFixture<ScriptedServiceServer>, IDisposable
{
    private readonly ScriptedServiceServer _server;
    private readonly PublicationTestContext _context;
    private readonly RawImage _image;
    private int _completions;

    public RawImageLoadTests(ScriptedServiceServer server)
    {
        _server = server;
        _context = new PublicationTestContext(server);
        _server.Respond("/media/thumb.png", 200, "image/png", TestPng.Gradient(4, 3));
        _server.Respond("/media/missing.png", 404, "text/plain", "no such file"u8.ToArray());
        _image = _context.Host.CreateObject("Thumbnail").AddComponent<RawImage>();
        _image.UvRect = new Rect(0.25f, 0f, 0.5f, 1f);
        _image.Color = new Color(1f, 0f, 0f, 0.5f);
    }

    public void Dispose() => _context.Dispose();

    [Fact]
    public void TheTextureLandsOnTheRawImageAndNothingElseChanges()
    {
        _context.Run(RawImageHelper.LoadImageToTexture(_server.Origin + "/media/thumb.png", _image, () => _completions++));

        Assert.Equal((4, 3), (_image.Texture!.Width, _image.Texture.Height));
        Assert.Equal(new Rect(0.25f, 0f, 0.5f, 1f), _image.UvRect);
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), _image.Color);
        Assert.Equal(1, _completions);
    }

    [Fact]
    public void AFailedDownloadKeepsTheTextureTheImageHad()
    {
        var old = new Texture(1, 1, "old");
        _image.Texture = old;

        _context.Run(RawImageHelper.LoadImageToTexture(_server.Origin + "/media/missing.png", _image, () => _completions++));

        Assert.Same(old, _image.Texture);
        Assert.Equal(1, _completions);
    }

    [Fact]
    public void NoRawImageCompletesAtOnceWithTheEmptyUrlError()
    {
        var routine = _context.Runner.StartRoutine(RawImageHelper.LoadImageToTexture(_server.Origin + "/media/thumb.png", (RawImage?)null, () => _completions++));

        Assert.True(routine.IsDone);
        Assert.Equal(1, _completions);
        Assert.Equal([RawImageHelper.EmptyUrlMessage], _context.Log.Messages(LogLevel.Error));
        _context.Host.StepUntilSettled();
        Assert.Empty(_server.Requests);
    }
}
