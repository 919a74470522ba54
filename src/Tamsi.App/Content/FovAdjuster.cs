using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;
using Tamsi.Platform.Rendering;

namespace Tamsi.App.Content;

/// <summary>Sets the camera on its object to a 60° vertical field of view in landscape-left and 80° in every other orientation.</summary>
public sealed class FovAdjuster : Component
{
    public const float LandscapeLeftFieldOfView = 60f;
    public const float OtherFieldOfView = 80f;

    private Camera? _camera;
    private InputState? _input;

    /// <summary>The field of view for <paramref name="orientation"/>.</summary>
    public static float FieldOfViewFor(ScreenOrientation orientation) =>
        orientation == ScreenOrientation.LandscapeLeft ? LandscapeLeftFieldOfView : OtherFieldOfView;

    protected override void OnCreation()
    {
        _camera = FindComponent<Camera>();
        _input = InputState.Of(Engine);
    }

    protected override void EveryFrame()
    {
        if (_camera is not null && _input is not null)
            _camera.FieldOfView = FieldOfViewFor(_input.Orientation);
    }
}
