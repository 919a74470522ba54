using System.Numerics;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;

namespace Tamsi.Platform.Ar;

/// <summary>
/// The camera picture of the desk, in colour and in true perspective: on creation it lays
/// every printed page of the AR engine's desk as a textured quad at its pose on the desk
/// (a mesh under one root object, "Desk", that stays fixed in the world while the AR camera
/// moves), so whatever lies on a page target lands exactly on the paper. A page whose image
/// did not load lies there as blank white paper. The desk around the pages is the clear
/// colour of the camera on the same object, set to <see cref="DeskColor"/>. Built once; the
/// desk goes with the component. While a real camera delivers, its picture fills the view
/// instead (a quad just inside the far plane, facing the camera) and the desk is hidden.
/// </summary>
public sealed class ArCameraBackground : Component
{
    /// <summary>Each page lies this much (metres) above the one before, so overlapping pages never fight over depth.</summary>
    public const float PageLift = 0.0001f;

    private readonly List<MeshGraphic> _pages = new();
    private SceneObject? _desk;
    private SceneObject? _picture;
    private ArTrackingEngine? _ar;
    private Color _deskColor = new(0.52f, 0.48f, 0.44f);

    /// <summary>The desk seen around the pages: the clear colour of the camera on the same object.</summary>
    public Color DeskColor
    {
        get => _deskColor;
        set
        {
            _deskColor = value;
            if (SceneObject is not null && IsCreated)
                PaintDesk();
        }
    }

    /// <summary>The renderers of the pages, in desk order.</summary>
    public IReadOnlyList<MeshGraphic> PageGraphics => _pages;

    /// <summary>The quad of one page in its own frame: the paper in XZ, top edge towards +z, printed side up.</summary>
    public static Mesh CreatePageMesh(DeskPage page)
    {
        ArgumentNullException.ThrowIfNull(page);
        var halfWidth = page.Width * 0.5f;
        var halfHeight = page.Height * 0.5f;
        var mesh = new Mesh(page.Name)
        {
            Vertices =
            [
                new Vector3(-halfWidth, 0f, -halfHeight),
                new Vector3(-halfWidth, 0f, halfHeight),
                new Vector3(halfWidth, 0f, halfHeight),
                new Vector3(halfWidth, 0f, -halfHeight),
            ],
        };
        mesh.Normals = [SceneMath.WorldUp, SceneMath.WorldUp, SceneMath.WorldUp, SceneMath.WorldUp];
        // Texture coordinates start at the image's lower-left corner: the page's bottom-left.
        mesh.Uv = [new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0f)];
        // Clockwise seen from above, the front side in the scene's left-handed frame.
        mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        return mesh;
    }

    protected internal override void OnCreation()
    {
        PaintDesk();
        if (ArTrackingEngine.Find(Engine) is not { } ar)
        {
            SystemLog.Warning($"'{Name}' found no AR tracking engine; the camera shows no desk");
            return;
        }

        _ar = ar;

        _desk = Engine.CreateObject("Desk");
        var pages = ar.Desk.Pages;
        for (var i = 0; i < pages.Count; i++)
            _pages.Add(LayPage(_desk, pages[i], i));
    }

    /// <summary>The real camera's picture or the desk, whichever the camera device shows now.</summary>
    protected internal override void EveryFrame()
    {
        if (_ar is null || _desk is null)
            return;
        var picture = _ar.CameraDevice.Picture;
        if (picture is not null && _picture is null)
            _picture = LayPicture(picture, _ar.Camera.VerticalFieldOfView);
        _picture?.SetActive(picture is not null);
        _desk.SetActive(picture is null);
    }

    protected internal override void WhenDestroyed()
    {
        _desk?.Destroy();
        _desk = null;
        _picture?.Destroy();
        _picture = null;
        _pages.Clear();
    }

    private void PaintDesk()
    {
        if (FindComponent<Camera>() is not { } camera)
            return;
        camera.ClearMode = CameraClearMode.Color;
        camera.ClearColor = _deskColor;
    }

    /// <summary>The camera's picture as a quad under the camera, filling its field of view just inside the far plane.</summary>
    private SceneObject LayPicture(Texture picture, float verticalFieldOfView)
    {
        var distance = (FindComponent<Camera>()?.FarClipPlane ?? 100f) * 0.9f;
        var halfHeight = distance * MathF.Tan(verticalFieldOfView * MathF.PI / 360f);
        var halfWidth = halfHeight * picture.Width / picture.Height;
        var mesh = new Mesh(picture.Name)
        {
            Vertices =
            [
                new Vector3(-halfWidth, -halfHeight, distance),
                new Vector3(-halfWidth, halfHeight, distance),
                new Vector3(halfWidth, halfHeight, distance),
                new Vector3(halfWidth, -halfHeight, distance),
            ],
        };
        var back = -Vector3.UnitZ;
        mesh.Normals = [back, back, back, back];
        mesh.Uv = [new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0f)];
        // The page quad turned to face the camera, so the same winding is its front.
        mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        var quad = SceneObject.CreateChild(picture.Name);
        quad.AddComponent(new MeshGraphic
        {
            SharedMesh = mesh,
            Material = new Material(picture.Name) { MainTexture = picture, Color = Color.White },
        });
        return quad;
    }

    private static MeshGraphic LayPage(SceneObject desk, DeskPage page, int index)
    {
        var sheet = desk.CreateChild(page.Name);
        sheet.Transform.SetWorldPose(page.Center + new Vector3(0f, PageLift * index, 0f), page.Rotation);
        return sheet.AddComponent(new MeshGraphic
        {
            SharedMesh = CreatePageMesh(page),
            Material = new Material(page.Name) { MainTexture = page.Texture, Color = Color.White },
        });
    }
}
