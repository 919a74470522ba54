using System.Numerics;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Ar.Simulation;
using Tamsi.Platform.Rendering;
using Xunit;

namespace Tamsi.Platform.Tests.Ar;

/// <summary>The desk drawn through the AR camera: each printed page as a quad at its pose, the desk colour around them.</summary>
public sealed class ArCameraBackgroundTests : IDisposable
{
    private static readonly Texture s_printed = new(4, 6, "printed");

    /// <summary>
    /// One page has a texture and lies straight, the other has none and is turned 30 degrees, so
    /// both material cases and a rotation are covered. The rig adds no main component because the
    /// constructor puts an ArEngineComponent on its own camera object.
    /// </summary>
    private readonly ArRig _rig = new(new Desk(
    [
        new DeskPage("printed", 0.210f, 0.297f, x: -0.1f, z: 0.2f, turn: 0f, texture: s_printed),
        new DeskPage("turned", 0.148f, 0.105f, x: 0.4f, z: -0.1f, turn: 30f),
    ]), withMainComponent: false);

    private readonly Camera _camera;
    private readonly ArCameraBackground _background;

    public ArCameraBackgroundTests()
    {
        var cameraObject = _rig.Host.CreateObject("AR camera");
        // The scene camera takes the simulated camera's field of view; otherwise the picture would
        // not match the AR camera's projection.
        _camera = cameraObject.AddComponent(new Camera { FieldOfView = _rig.Ar.Camera.VerticalFieldOfView });
        cameraObject.AddComponent<ArEngineComponent>();
        _background = cameraObject.AddComponent(new ArCameraBackground { DeskColor = new Color(0.5f, 0.4f, 0.3f) });
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void EveryPageLiesAtItsPoseOnTheDeskWithItsPictureTheRightWayUp()
    {
        _rig.Host.Step();

        var meshes = PassMeshes();
        Assert.Equal(2, meshes.Count);
        // Draws are expected in the order of Desk.Pages, so one index pairs a mesh with its page.
        // The index also sets the height: page 0 lies on the desk and page 1 one PageLift above
        // it.
        for (var i = 0; i < meshes.Count; i++)
        {
            var page = _rig.Desk.Pages[i];
            var draw = meshes[i];
            var vertices = draw.Mesh.VertexData;
            var uv = draw.Mesh.UvData;
            for (var v = 0; v < vertices.Length; v++)
            {
                // Texture v counts up from the image's bottom row; the page's v counts down from its top edge.
                var expected = page.PointOnPage(uv[v].X, 1f - uv[v].Y) + new Vector3(0f, ArCameraBackground.PageLift * i, 0f);
                var world = Vector3.Transform(vertices[v], draw.LocalToWorld);
                Assert.True(Vector3.Distance(expected, world) < 1e-5f, $"page {page.Name}, vertex {v}: {world}, expected {expected}");
            }
        }

        Assert.Same(s_printed, meshes[0].Material.MainTexture);
        // A page without a picture is blank white paper.
        Assert.Null(meshes[1].Material.MainTexture);
        Assert.Equal(Color.White, meshes[1].Material.Color);
        // The test's camera was created with only a field of view, so this clear mode and colour
        // must come from the background component.
        Assert.Equal((CameraClearMode.Color, new Color(0.5f, 0.4f, 0.3f)), (_camera.ClearMode, _camera.ClearColor));
    }

    [Fact]
    public void TheDeskStaysWhileTheCameraMovesAndGoesWithTheComponent()
    {
        _rig.Host.Step();
        // ToArray runs the query now; left lazy, it would read the draw list after the move and
        // compare the new matrices with themselves.
        var before = PassMeshes().Select(m => m.LocalToWorld).ToArray();

        _rig.Ar.Camera.SetPose(new Vector3(0.3f, 0.25f, -0.2f), heading: 40f, tilt: 20f);
        _rig.Host.Step();

        Assert.Equal(_rig.Ar.Camera.Position, _camera.Position);
        // The desk is fixed in the world, so its matrices must not change when the camera's pose
        // does.
        Assert.Equal(before, PassMeshes().Select(m => m.LocalToWorld));

        // The background shares its object with the camera, so the desk is looked for among the
        // engine's root objects, where it must be gone after the next step.
        _background.SceneObject.Destroy();
        _rig.Host.Step();
        Assert.DoesNotContain(_rig.Host.Engine.RootObjects, o => o.Name == "Desk");
    }

    [Fact]
    public void RealCameraPictureFillsTheViewUntilTheCameraFailsThenTheDeskReturns()
    {
        var device = _rig.Ar.CameraDevice;
        var source = new ScriptedCamera();
        device.FrameSource = source;
        _rig.Host.Step();

        // The picture's frame is the camera image; only the picture is drawn, and it fills the camera's view.
        Assert.All(device.GetViewImage().PixelBuffer, p => Assert.Equal(ScriptedCamera.Gray, p));
        var draw = Assert.Single(PassMeshes());
        Assert.Same(device.Picture, draw.Material.MainTexture);
        Assert.Equal(ScriptedCamera.Red, device.Picture!.Pixels[0]);
        var corners = draw.Mesh.VertexData.ToArray().Select(v => Vector3.Transform(v, draw.LocalToWorld)).ToArray();
        var (width, height) = (device.ImageWidth, device.ImageHeight);
        // Vertices in mesh order with their texture coordinates: bottom-left (0, 0), top-left, top-right, bottom-right.
        Vector2[] expected = [new(0, height), new(0, 0), new(width, 0), new(width, height)];
        for (var i = 0; i < corners.Length; i++)
        {
            Assert.True(_rig.Ar.Camera.TryProject(corners[i], width, height, out var pixel), $"corner {i} in front of the camera");
            Assert.True(Vector2.Distance(expected[i], pixel) < 0.5f, $"corner {i} at {pixel}, expected {expected[i]}");
        }

        // The image's content version moves with the frames the camera hands over, not with engine frames.
        var version = device.GetViewImage().ContentVersion;
        source.HasFrame = false;
        _rig.Host.Step();
        Assert.Equal(version, device.GetViewImage().ContentVersion);
        source.HasFrame = true;
        _rig.Host.Step();
        Assert.NotEqual(version, device.GetViewImage().ContentVersion);

        source.Problem = "unplugged";
        _rig.Host.Step();
        _rig.Host.Step();

        Assert.Null(device.FrameSource);
        Assert.True(source.IsDisposed);
        Assert.Equal("Camera scripted: unplugged", device.CameraProblem);
        Assert.Equal(2, PassMeshes().Count);
        Assert.DoesNotContain(device.GetViewImage().PixelBuffer, p => p == ScriptedCamera.Gray);
    }

    /// <summary>A camera that has a new frame of one gray (and red in colour) whenever told so, until told it failed.</summary>
    private sealed class ScriptedCamera : ICameraFrameSource
    {
        public const byte Gray = 77;
        public const byte Red = 200;

        public string Name => "scripted";

        /// <summary>
        /// Null while the camera works. The device puts the text after the source's name, which
        /// gives "Camera scripted: unplugged".
        /// </summary>
        public string? Problem { get; set; }

        public bool IsDisposed { get; private set; }

        public bool HasFrame { get; set; } = true;

        public bool TryTakeNewest(CameraImage image, Texture picture)
        {
            if (!HasFrame)
                return false;
            image.PixelBuffer.AsSpan().Fill(Gray);
            picture.Fill(Red, 0, 0, 255);
            return true;
        }

        public void Dispose() => IsDisposed = true;
    }

    /// <summary>
    /// Reads the draws left by the latest step, so call it after Step. The camera must have a pass
    /// by then, as the null result is not handled.
    /// </summary>
    private List<MeshDraw> PassMeshes() => RenderSystem.Of(_rig.Host.Engine).DrawList.PassOf(_camera)!.Meshes.ToList();
}
