using System.Runtime.InteropServices;

namespace Tamsi.Platform.Rendering;

/// <summary>
/// One step of drawing a frame, into <see cref="Target"/> or onto the screen. A camera pass
/// clears as <see cref="ClearMode"/> says, draws <see cref="BackgroundTexture"/> over the whole
/// target, then <see cref="Meshes"/> (depth-tested), then <see cref="Quads"/> in list order,
/// alpha-blended, in world space through <see cref="Camera"/> (the canvases lying in the world
/// that this camera views). The last pass of a frame has no camera: its quads are in screen
/// pixels and lie over everything (the canvases drawn over the screen).
/// </summary>
public sealed class RenderPass
{
    private readonly List<MeshDraw> _meshes = new();
    private readonly List<QuadDraw> _quads = new();

    /// <summary>None: the screen.</summary>
    public RenderTexture? Target { get; private set; }

    /// <summary>None: a screen-space pass.</summary>
    public CameraView? Camera { get; private set; }

    /// <summary>The camera component this pass draws for, if any (for tests and diagnostics).</summary>
    public Camera? SourceCamera { get; private set; }

    public CameraClearMode ClearMode { get; private set; }

    public Color ClearColor { get; private set; }

    public ITexture? BackgroundTexture { get; private set; }

    /// <summary>Size of the target in pixels.</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    public IReadOnlyList<MeshDraw> Meshes => _meshes;

    public IReadOnlyList<QuadDraw> Quads => _quads;

    public ReadOnlySpan<MeshDraw> MeshSpan => CollectionsMarshal.AsSpan(_meshes);

    public ReadOnlySpan<QuadDraw> QuadSpan => CollectionsMarshal.AsSpan(_quads);

    internal void Reset(Camera? camera, int width, int height)
    {
        _meshes.Clear();
        _quads.Clear();
        SourceCamera = camera;
        Target = camera?.TargetTexture;
        Camera = camera?.CaptureView();
        ClearMode = camera?.ClearMode ?? CameraClearMode.Nothing;
        ClearColor = camera?.ClearColor ?? Color.Clear;
        BackgroundTexture = camera?.BackgroundTexture;
        Width = width;
        Height = height;
    }

    internal void AddMesh(in MeshDraw draw) => _meshes.Add(draw);

    internal void AddQuad(in QuadDraw quad) => _quads.Add(quad);
}
