namespace Tamsi.Platform.Ar;

/// <summary>
/// States of cloud recognition's initialisation. The member names are the error identifiers
/// the app logs and reports, so they are spelt exactly as the service's states.
/// </summary>
public enum CloudInitState
{
    INIT_ERROR_DEVICE_DATABASE_ERROR = -3,
    INIT_ERROR_SERVICE_NOT_AVAILABLE = -2,
    INIT_ERROR_NO_NETWORK_CONNECTION = -1,
    INIT_DEFAULT = 0,
    INIT_RUNNING = 1,
    INIT_SUCCESS = 2,
}
