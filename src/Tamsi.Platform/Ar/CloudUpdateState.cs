namespace Tamsi.Platform.Ar;

/// <summary>
/// States of one cloud recognition request. The member names are the error identifiers the
/// app logs and reports, so they are spelt exactly as the service's states.
/// </summary>
public enum CloudUpdateState
{
    UPDATE_ERROR_REQUEST_TIMEOUT = -8,
    UPDATE_ERROR_TIMESTAMP_OUT_OF_RANGE = -7,
    UPDATE_ERROR_UPDATE_SDK = -6,
    UPDATE_ERROR_BAD_FRAME_QUALITY = -5,
    UPDATE_ERROR_SERVICE_NOT_AVAILABLE = -4,
    UPDATE_ERROR_NO_NETWORK_CONNECTION = -3,
    UPDATE_ERROR_PROJECT_SUSPENDED = -2,
    UPDATE_ERROR_AUTHORIZATION_FAILED = -1,
    UPDATE_NO_MATCH = 0,
    UPDATE_NO_REQUEST = 1,
    UPDATE_RESULTS_AVAILABLE = 2,
}
