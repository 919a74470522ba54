using Tamsi.App.Publication;
using Tamsi.Platform.Engine;

namespace Tamsi.App.Recognition;

/// <summary>Receives the cloud recognition's results and keeps the registry of page targets.</summary>
public sealed class SimpleCloudHandler : Component
{
    /// <summary>
    /// The page record of the latest page lookup outcome: null before the first one and
    /// after a failed one. Usage reports of opened content are attributed to its page.
    /// </summary>
    public static ArTrackingImage? LastTrackedImage { get; private set; }
}
