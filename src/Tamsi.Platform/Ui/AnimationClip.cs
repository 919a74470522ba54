using System.Numerics;
using Tamsi.Platform.Engine;

namespace Tamsi.Platform.Ui;

/// <summary>
/// A small procedural animation an <see cref="Animator"/> plays on its object: a function of
/// the time since the clip started, run every frame while it plays. A looping clip runs until
/// another trigger replaces it; a clip that does not loop ends after <see cref="Duration"/>,
/// having been applied once at exactly its duration.
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float duration, bool loops, Action<AnimationFrame> apply)
    {
        if (!(duration >= 0f) || !float.IsFinite(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "an animation needs a finite duration of zero or more");
        Name = name;
        Duration = duration;
        Loops = loops;
        Apply = apply ?? throw new ArgumentNullException(nameof(apply));
    }

    public string Name { get; }

    /// <summary>Seconds of one run (for a looping clip: of one cycle).</summary>
    public float Duration { get; }

    public bool Loops { get; }

    /// <summary>Sets the object's pose or looks for one moment of the clip.</summary>
    public Action<AnimationFrame> Apply { get; }

    /// <summary>Turns the object about its forward axis, <paramref name="degreesPerSecond"/> counter-clockwise as seen on screen, for ever.</summary>
    public static AnimationClip Spin(float degreesPerSecond, string name = "Spin") =>
        new(name, 1f, loops: true, frame => frame.Target.Transform.LocalRotation =
            SceneMath.Compose(frame.RestRotation, SceneMath.AngleAxis(degreesPerSecond * frame.Time, Vector3.UnitZ)));

    /// <summary>Grows the object to <paramref name="peakScale"/> times its size and back, once per <paramref name="duration"/>.</summary>
    public static AnimationClip Pulse(float peakScale, float duration, bool loops, string name = "Pulse") =>
        new(name, duration, loops, frame =>
        {
            var phase = duration <= 0f || (!loops && frame.Time >= duration) ? 1f : frame.Time % duration / duration;
            frame.Target.Transform.LocalScale = frame.RestScale * (1f + (peakScale - 1f) * MathF.Sin(MathF.PI * phase));
        });
}
