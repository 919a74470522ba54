namespace Tamsi.Platform.Engine;

/// <summary>
/// Yielded by a routine to resume after this many seconds of game time: in the first
/// routine step whose game time is at least the start time plus <see cref="Seconds"/>.
/// </summary>
public sealed class WaitSeconds
{
    public WaitSeconds(double seconds)
    {
        Seconds = seconds;
    }

    public double Seconds { get; }
}
