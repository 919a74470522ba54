namespace Tamsi.Platform.Engine;

/// <summary>The order of the event sources in step 2 of the frame loop.</summary>
public static class FrameEventOrder
{
    public const int Input = 0;
    public const int Network = 100;
    public const int ArEngine = 200;
    public const int Video = 300;
}
