using System.Numerics;
using Tamsi.Platform.Engine;

namespace Tamsi.App.Shell;

/// <summary>The rotating loading indicator: turns its object about its own forward axis, counter-clockwise on screen.</summary>
public sealed class Spinner : Component
{
    public const float DegreesPerSecond = 200f;

    protected override void EveryFrame()
    {
        var step = SceneMath.AngleAxis(DegreesPerSecond * Engine.Clock.FrameDelta, Vector3.UnitZ);
        Transform.LocalRotation = SceneMath.Compose(Transform.LocalRotation, step);
    }
}
