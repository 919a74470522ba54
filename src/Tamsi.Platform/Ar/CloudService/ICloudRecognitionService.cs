namespace Tamsi.Platform.Ar.CloudService;

/// <summary>
/// The cloud recognition service as the engine calls it. Calls run off the UI thread; the
/// engine hands their replies back to the frame loop. Implementations never throw: every
/// failure is a reply, and cancellation of <c>cancellation</c> (the query time-out) is
/// <see cref="CloudServiceOutcome.TimedOut"/>.
/// </summary>
public interface ICloudRecognitionService
{
    /// <summary>Asks the service once, at start-up, whether cloud recognition can run.</summary>
    Task<CloudServiceReply> InitializeAsync(CancellationToken cancellation);

    /// <summary>Asks which cloud targets match the printed page named <paramref name="pageName"/>.</summary>
    Task<CloudServiceReply> QueryAsync(string pageName, CancellationToken cancellation);

    /// <summary>Asks which cloud targets the camera picture <paramref name="jpeg"/> shows. A service that cannot take pictures answers with a bad answer.</summary>
    Task<CloudServiceReply> QueryPictureAsync(byte[] jpeg, CancellationToken cancellation) =>
        Task.FromResult(CloudServiceReply.Failed(CloudServiceOutcome.BadAnswer, "this service takes no pictures"));
}
