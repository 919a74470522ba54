namespace Tamsi.Platform.Ar.CloudService;

/// <summary>How a call to the cloud recognition service ended.</summary>
public enum CloudServiceOutcome
{
    /// <summary>The service answered (a query may still have no matches).</summary>
    Answered,

    /// <summary>The service could not be reached: no network, refused connection, unknown host.</summary>
    NetworkUnreachable,

    /// <summary>The service answered with a server error (5xx) or failed the secure connection.</summary>
    ServiceNotAvailable,

    /// <summary>No answer came within the time-out.</summary>
    TimedOut,

    /// <summary>The service refused the app's credentials (401, 403).</summary>
    Unauthorized,

    /// <summary>The answer was not what the service promises (another status, unreadable body).</summary>
    BadAnswer,

    /// <summary>
    /// The service is up but recognition is not ready yet (503 with Retry-After): not a failure
    /// to tell the reader about; ask again after <see cref="CloudServiceReply.RetryAfter"/>.
    /// </summary>
    Starting,
}
