using Tamsi.Platform.Input;

namespace Tamsi.Platform.Rendering;

/// <summary>
/// Builds the engine's <see cref="DrawList"/> in step 8 of every frame, from the live cameras,
/// mesh renderers and canvases. Made and registered with the engine on first use; a host
/// reads <see cref="DrawList"/> after <c>RunFrame</c> and draws it.
/// </summary>
public sealed class RenderSystem
{
    private readonly Engine.Engine _engine;
    private readonly List<Camera> _cameras = new();
    private readonly List<Camera> _ordered = new();
    private readonly List<MeshGraphic> _graphics = new();
    private readonly List<ICanvasPass> _canvasPasses = new();

    private RenderSystem(Engine.Engine engine)
    {
        _engine = engine;
    }

    public DrawList DrawList { get; } = new();

    /// <summary>The live camera drawing onto the screen with the lowest depth; canvases in the world without a camera of their own are seen through it.</summary>
    public Camera? ScreenCamera
    {
        get
        {
            Camera? best = null;
            for (var i = 0; i < _cameras.Count; i++)
            {
                var camera = _cameras[i];
                if (camera.TargetTexture is null && (best is null || camera.Depth < best.Depth))
                    best = camera;
            }

            return best;
        }
    }

    public IReadOnlyList<Camera> Cameras => _cameras;

    public static RenderSystem Of(Engine.Engine engine)
    {
        if (engine.Services.TryGet<RenderSystem>() is { } existing)
            return existing;
        var created = new RenderSystem(engine);
        engine.Services.Set(created);
        engine.AddRenderPass(created.BuildDrawList);
        return created;
    }

    /// <summary>Rebuilds the draw list from the scene as it is now; the frame's render step calls it.</summary>
    public void BuildDrawList()
    {
        var input = InputState.Of(_engine);
        DrawList.Begin(input.ScreenWidth, input.ScreenHeight);

        OrderCameras();
        for (var i = 0; i < _ordered.Count; i++)
        {
            var camera = _ordered[i];
            var pass = DrawList.AddPass(camera, camera.PixelWidth, camera.PixelHeight);
            AddMeshes(camera, pass);
            for (var c = 0; c < _canvasPasses.Count; c++)
                _canvasPasses[c].AddToCameraPass(camera, pass, camera == ScreenCamera);
        }

        var overlay = DrawList.AddPass(null, input.ScreenWidth, input.ScreenHeight);
        for (var c = 0; c < _canvasPasses.Count; c++)
            _canvasPasses[c].AddToOverlayPass(overlay);
    }

    internal void AddCanvasPass(ICanvasPass pass)
    {
        if (!_canvasPasses.Contains(pass))
            _canvasPasses.Add(pass);
    }

    internal void AddCamera(Camera camera)
    {
        if (!_cameras.Contains(camera))
            _cameras.Add(camera);
    }

    internal void RemoveCamera(Camera camera) => _cameras.Remove(camera);

    internal void AddGraphic(MeshGraphic graphic)
    {
        if (!_graphics.Contains(graphic))
            _graphics.Add(graphic);
    }

    internal void RemoveGraphic(MeshGraphic graphic) => _graphics.Remove(graphic);

    private void OrderCameras()
    {
        _ordered.Clear();
        for (var i = 0; i < _cameras.Count; i++)
        {
            var camera = _cameras[i];
            if (camera.TargetTexture is { IsReleased: true } || camera.SceneObject.IsGoingAway)
                continue;
            // Stable insertion: targets before the screen, then ascending depth.
            var at = _ordered.Count;
            while (at > 0 && DrawsAfter(_ordered[at - 1], camera))
                at--;
            _ordered.Insert(at, camera);
        }
    }

    private static bool DrawsAfter(Camera a, Camera b)
    {
        var aOnScreen = a.TargetTexture is null;
        var bOnScreen = b.TargetTexture is null;
        if (aOnScreen != bOnScreen)
            return aOnScreen;
        return a.Depth > b.Depth;
    }

    private void AddMeshes(Camera camera, RenderPass pass)
    {
        for (var i = 0; i < _graphics.Count; i++)
        {
            var graphic = _graphics[i];
            if (graphic.SceneObject.IsGoingAway || (camera.CullingMask & (1 << graphic.Layer)) == 0)
                continue;
            if (graphic.Material is not { } material || graphic.SharedMesh is not { } mesh)
                continue;
            pass.AddMesh(new MeshDraw(mesh, material, graphic.Transform.LocalToWorld, graphic));
        }
    }
}
