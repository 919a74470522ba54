using System.Numerics;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Rendering;
using Xunit;

namespace Tamsi.Platform.Tests.Ar;

/// <summary>The desk drawn through the AR camera: each printed page as a quad at its pose, the desk colour around them.</summary>
public sealed class ArCameraBackgroundTests : IDisposable
{
    private static readonly Texture s_printed = new(4, 6, "printed");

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
        Assert.Equal((CameraClearMode.Color, new Color(0.5f, 0.4f, 0.3f)), (_camera.ClearMode, _camera.ClearColor));
    }

    [Fact]
    public void TheDeskStaysWhileTheCameraMovesAndGoesWithTheComponent()
    {
        _rig.Host.Step();
        var before = PassMeshes().Select(m => m.LocalToWorld).ToArray();

        _rig.Ar.Camera.SetPose(new Vector3(0.3f, 0.25f, -0.2f), heading: 40f, tilt: 20f);
        _rig.Host.Step();

        Assert.Equal(_rig.Ar.Camera.Position, _camera.Position);
        Assert.Equal(before, PassMeshes().Select(m => m.LocalToWorld));

        _background.SceneObject.Destroy();
        _rig.Host.Step();
        Assert.DoesNotContain(_rig.Host.Engine.RootObjects, o => o.Name == "Desk");
    }

    private List<MeshDraw> PassMeshes() => RenderSystem.Of(_rig.Host.Engine).DrawList.PassOf(_camera)!.Meshes.ToList();
}
