using System.Numerics;
using Tamsi.Platform.Engine;

namespace Tamsi.Platform.Ui;

/// <summary>One step of a clip: the object, seconds since the clip started, and the object's local pose from before the clip.</summary>
public readonly record struct AnimationFrame(SceneObject Target, float Time, Vector3 RestPosition, Quaternion RestRotation, Vector3 RestScale);
