using System.Numerics;

namespace Tamsi.Platform.Input;

/// <summary>
/// The device's gyroscope as components read it. The host reports whether one exists and
/// feeds readings; a component switches it on and off with <see cref="Enabled"/>. Without a
/// gyroscope, or while it is off, the attitude reads as no rotation and the rate as zero.
/// </summary>
public sealed class Gyroscope
{
    private Quaternion _attitude = Quaternion.Identity;
    private Vector3 _rotationRate;
    private bool _enabled;

    public bool Supported { get; internal set; }

    /// <summary>Switching on a missing gyroscope does nothing.</summary>
    public bool Enabled
    {
        get => _enabled && Supported;
        set => _enabled = value;
    }

    /// <summary>The device's orientation in space (x, y, z, w as the device reports it).</summary>
    public Quaternion Attitude => Enabled ? _attitude : Quaternion.Identity;

    /// <summary>Radians per second about the device's x, y and z axes.</summary>
    public Vector3 RotationRate => Enabled ? _rotationRate : Vector3.Zero;

    internal void SetReading(Quaternion attitude, Vector3 rotationRate)
    {
        _attitude = attitude;
        _rotationRate = rotationRate;
    }
}
