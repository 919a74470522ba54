namespace Tamsi.Vision;

/// <summary>
/// A keypoint's orientation and size in one byte each: the angle in 256ths of a turn, the
/// diameter in pixels on a log scale of 24 steps an octave (3 % apart). What a query keypoint
/// and its twin on the page differ by in both says how the view turns and scales the page.
/// </summary>
public readonly record struct KeypointShape(byte Angle, byte Size)
{
    private const float StepsPerOctave = 24;

    /// <summary>The shape of a keypoint of <paramref name="angleDegrees"/> and <paramref name="diameter"/> pixels.</summary>
    public static KeypointShape Of(float angleDegrees, float diameter) => new(
        (byte)((int)MathF.Round(angleDegrees / 360f * 256f) & 0xFF),
        (byte)Math.Clamp(MathF.Round(StepsPerOctave * MathF.Log2(Math.Max(1f, diameter))), 0, 255));

    public float Degrees => Angle * 360f / 256f;

    public float Diameter => MathF.Pow(2, Size / StepsPerOctave);
}
