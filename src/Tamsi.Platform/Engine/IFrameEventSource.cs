namespace Tamsi.Platform.Engine;

/// <summary>
/// A platform piece that hands its queued events to the frame loop in step 2 (input,
/// finished web requests, AR engine notifications, video player events). Sources run in
/// ascending <see cref="EventOrder"/>.
/// </summary>
public interface IFrameEventSource
{
    /// <summary>Where in step 2 this source runs; see <see cref="FrameEventOrder"/>.</summary>
    int EventOrder { get; }

    /// <summary>Delivers what arrived since the last frame. Called on the UI thread.</summary>
    void DeliverEvents();
}
