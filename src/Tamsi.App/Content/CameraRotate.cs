using Tamsi.Platform.Engine;

namespace Tamsi.App.Content;

/// <summary>Turns its object slowly and steadily about its own vertical axis: 10 degrees a second.</summary>
public sealed class CameraRotate : Component
{
    public const float DegreesPerSecond = 10f;

    protected override void AfterFrameUpdates()
    {
        var step = SceneMath.AngleAxis(DegreesPerSecond * Engine.Clock.FrameDelta, SceneMath.WorldUp);
        Transform.LocalRotation = SceneMath.Compose(Transform.LocalRotation, step);
    }
}
