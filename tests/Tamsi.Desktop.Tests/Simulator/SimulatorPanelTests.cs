using Raylib_cs;
using Tamsi.Desktop.Rendering;
using Tamsi.Desktop.Simulator;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;

namespace Tamsi.Desktop.Tests.Simulator;

/// <summary>What the panel records each frame: the same picture while nothing it shows changes, a new one when something does.</summary>
public sealed class SimulatorPanelTests : IDisposable
{
    private const int WindowWidth = 984;
    private const int WindowHeight = 1024;
    /// <summary>
    /// The panel takes the rightmost 380 pixels of the window, from x = 604.
    /// </summary>
    private static readonly Rect Area = new(WindowWidth - 380, 0, 380, WindowHeight);

    private readonly PhoneRig _rig = new();
    private readonly GpuTextureCache _textures = new(new NumberingGpu());
    private readonly SimulatorPanel _panel;
    private readonly Utf8Line _frameLine = new();

    public SimulatorPanelTests()
    {
        _panel = new SimulatorPanel(_rig.Phone, _textures, PanelFont.BuiltIn());
        WriteFrameLine(4.2);
        _rig.Ar.AimAtPage(3);
        _rig.Frame();
    }

    public void Dispose()
    {
        _textures.Dispose();
        _rig.Dispose();
    }

    [Fact]
    public void AStillPanelRecordsTheSamePictureEveryFrameWithoutAllocating()
    {
        // The first frames upload the pages' textures, which the picture depends on too.
        for (var i = 0; i < 3; i++)
        {
            if (Record() is { Changed: true } drawing)
                drawing.MarkDrawn();
        }

        // The warm-up above has paid for first-time work. The loop gathers its result in a bool
        // and asserts afterwards, so the count holds what Record allocates on this thread and
        // nothing from the test.
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var changed = false;
        for (var i = 0; i < 50; i++)
            changed |= Record().Changed;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

        Assert.False(changed);
        Assert.Equal(0, allocated);
        // Proves that the unchanged picture does show textures, since an empty panel would also
        // stay the same. It comes after the measurement because ToArray allocates.
        Assert.Contains(Record().Shapes.ToArray(), s => s.Shape == PanelShape.Kind.TexturedQuad);
    }

    [Theory]
    [InlineData("the camera moves")]
    [InlineData("the network goes off")]
    [InlineData("the frame line is written anew")]
    [InlineData("the window is resized")]
    public void APanelWhoseContentChangesIsDrawnAgain(string change)
    {
        // The first recording uploads textures, which can alter the next picture, so two are
        // accepted before the panel must be still. Without that, the final check could pass for
        // the wrong reason.
        Record().MarkDrawn();
        Record().MarkDrawn();
        Assert.False(Record().Changed);
        var width = WindowWidth;
        switch (change)
        {
            case "the camera moves":
                _rig.Ar.Camera.Pan(0.02f, 0);
                break;
            case "the network goes off":
                _rig.Phone.SetNetwork(false);
                break;
            case "the frame line is written anew":
                WriteFrameLine(4.3);
                break;
            case "the window is resized":
                // The area stays where it is, so the window's width alone must cause the redraw.
                width += 10;
                break;
        }

        Assert.True(_panel.Record(Area, _frameLine, interactive: false, width, WindowHeight).Changed);
    }

    [Fact]
    public void TheFrameLineMovesOnOnlyWhenItsBytesChange()
    {
        var version = _frameLine.Version;
        // The constructor wrote the same 4.2, so the version must stay.
        WriteFrameLine(4.2);
        Assert.Equal(version, _frameLine.Version);

        WriteFrameLine(12.26);
        Assert.Equal(version + 1, _frameLine.Version);
        // The text rounds to 12.3 and takes 13 bytes; the 14th is the closing zero.
        Assert.Equal("Frame 12.3 ms\0"u8.ToArray(), _frameLine.Bytes.AsSpan(0, 14).ToArray());
    }

    /// <summary>
    /// The arguments are fixed, so a change reported here comes from the phone, the textures or the
    /// frame line.
    /// </summary>
    private PanelDrawing Record() => _panel.Record(Area, _frameLine, interactive: false, WindowWidth, WindowHeight);

    private void WriteFrameLine(double milliseconds)
    {
        var line = _frameLine.Write();
        line.Text("Frame "u8);
        line.Number(milliseconds, "0.0");
        line.Text(" ms"u8);
        line.Commit();
    }

    /// <summary>Hands out texture ids and keeps nothing.</summary>
    private sealed class NumberingGpu : IGpuTextures
    {
        private uint _next;

        /// <summary>
        /// Counting starts at 1, as OpenGL keeps 0 for no texture.
        /// </summary>
        public uint Upload(Texture texture, bool mipmaps) => ++_next;

        public void Update(uint id, Texture texture, bool mipmaps)
        {
        }

        public void GenerateMipmaps(uint id, Texture texture)
        {
        }

        public void Unload(uint id)
        {
        }

        public RenderTexture2D CreateTarget(int width, int height) => default;

        public void Unload(RenderTexture2D target)
        {
        }
    }
}
