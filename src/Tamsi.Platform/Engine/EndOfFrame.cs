namespace Tamsi.Platform.Engine;

/// <summary>
/// Yielded by a routine to resume at the end of the current frame, after the draw list
/// was built and before marked objects are destroyed.
/// </summary>
public sealed class EndOfFrame
{
    public static readonly EndOfFrame Instance = new();

    private EndOfFrame()
    {
    }
}
