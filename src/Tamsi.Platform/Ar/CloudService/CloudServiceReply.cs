namespace Tamsi.Platform.Ar.CloudService;

/// <summary>
/// The end of one call to the cloud recognition service. <see cref="Detail"/> says what went
/// wrong (the address and the service's own reason); <see cref="RetryAfter"/> is the wait the
/// service asked for when it is <see cref="CloudServiceOutcome.Starting"/>.
/// </summary>
public sealed record CloudServiceReply(CloudServiceOutcome Outcome, IReadOnlyList<CloudServiceMatch> Matches, string Detail = "", TimeSpan RetryAfter = default)
{
    public static CloudServiceReply Failed(CloudServiceOutcome outcome, string detail) => new(outcome, [], detail);

    public static CloudServiceReply Answered(IReadOnlyList<CloudServiceMatch> matches) => new(CloudServiceOutcome.Answered, matches);

    public static CloudServiceReply NotReadyYet(TimeSpan retryAfter, string detail) => new(CloudServiceOutcome.Starting, [], detail, retryAfter);
}
