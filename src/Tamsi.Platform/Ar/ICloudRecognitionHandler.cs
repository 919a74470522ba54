namespace Tamsi.Platform.Ar;

/// <summary>
/// The event handler of cloud recognition, told on the UI thread, in step 2 of a frame (or
/// at once by a script). Register it with <see cref="CloudRecognition.RegisterEventHandler"/>.
/// </summary>
public interface ICloudRecognitionHandler
{
    /// <summary>Cloud recognition is ready; <paramref name="finder"/> is the image tracker's finder.</summary>
    void WhenCloudInitialized(CloudResultTracker finder);

    /// <summary>Cloud recognition could not start.</summary>
    void WhenInitError(CloudInitState state);

    /// <summary>A recognition request failed.</summary>
    void WhenUpdateError(CloudUpdateState state);

    /// <summary>Cloud recognition started (<paramref name="scanning"/> true) or stopped scanning.</summary>
    void WhenScanningChanged(bool scanning);

    /// <summary>A page in view matched a cloud target.</summary>
    void WhenNewSearchResult(CloudSearchResult result);
}
