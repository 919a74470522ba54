using Tamsi.App.Content;

namespace Tamsi.App.Tests.Content;

/// <summary>A content type that records which of the base class's operations reached it, and the item's alpha at each.</summary>
internal sealed class RecordingContentBehaviour : ARContentBehaviour
{
    public List<string> Calls { get; } = new();

    public override void OnTrackingFound()
    {
        base.OnTrackingFound();
        Calls.Add("found");
    }

    public override void OnTrackingLost()
    {
        base.OnTrackingLost();
        Calls.Add("lost");
    }

    public override void LoadThumbnailComplete() => Calls.Add($"complete at alpha {FadeGroup!.Alpha}");
}
