namespace Tamsi.Platform.Engine;

/// <summary>
/// Where the engine clock reads real time from. The desktop host uses the machine's
/// clock; tests use a manual source they move themselves.
/// </summary>
public interface ITimeSource
{
    /// <summary>Real time elapsed since the source was made.</summary>
    TimeSpan RealElapsed { get; }

    DateTime UtcNow { get; }

    DateTime LocalNow { get; }
}
