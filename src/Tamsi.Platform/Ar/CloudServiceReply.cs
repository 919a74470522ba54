namespace Tamsi.Platform.Ar;

/// <summary>The end of one call to the cloud recognition service.</summary>
public sealed record CloudServiceReply(CloudServiceOutcome Outcome, IReadOnlyList<CloudServiceMatch> Matches, string Detail = "")
{
    public static CloudServiceReply Failed(CloudServiceOutcome outcome, string detail) => new(outcome, [], detail);

    public static CloudServiceReply Answered(IReadOnlyList<CloudServiceMatch> matches) => new(CloudServiceOutcome.Answered, matches);
}
