using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Ui;

namespace Tamsi.App.Scenes;

/// <summary>
/// Lets the camera on its object draw into a render texture the size of the screen, shown by
/// <see cref="Picture"/> on a canvas over the screen, so that the camera's picture takes its
/// place among the screen's canvases. A new texture is made only when the screen's size
/// changes (the phone turns); the old one is released.
/// </summary>
internal sealed class ScreenRenderTarget : Component
{
    private Camera? _camera;
    private InputState? _input;
    private RenderTexture? _target;

    /// <summary>Shows the camera's picture.</summary>
    public RawImage? Picture { get; set; }

    protected override void OnCreation()
    {
        _camera = FindComponent<Camera>();
        _input = InputState.Of(Engine);
        Fit();
    }

    protected override void EveryFrame() => Fit();

    protected override void WhenDestroyed() => _target?.Release();

    private void Fit()
    {
        if (_camera is null || _input is null)
            return;
        if (_target is not null && _target.Width == _input.ScreenWidth && _target.Height == _input.ScreenHeight)
            return;
        _target?.Release();
        _target = new RenderTexture(_input.ScreenWidth, _input.ScreenHeight, 24, SceneObject.Name);
        _camera.TargetTexture = _target;
        if (Picture is not null)
            Picture.Texture = _target;
    }
}
