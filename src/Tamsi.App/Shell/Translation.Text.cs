namespace Tamsi.App.Shell;

public static partial class Translation
{
    /// <summary>Identifiers of the translated texts.</summary>
    public enum Text
    {
        About = 0,
        DownloadDemoButton = 1,
        DistanceInfo = 2,
        LookupTimedOut = 3,
        LookupNoAnswer = 4,
        LookupUnreadable = 5,

        /// <summary>Holds "{0}" for the HTTP status code.</summary>
        LookupErrorStatus = 6,

        /// <summary>The full-screen player's note when its video cannot play.</summary>
        VideoCannotPlay = 7,

        /// <summary>Where a 360° picture would be, when its download failed or was refused.</summary>
        PanoramaUnavailable = 8,

        /// <summary>The link screen's open control.</summary>
        OpenLink = 9,

        /// <summary>Under a video's play badge while the next play restarts it with sound.</summary>
        PlayWithSound = 10,
    }
}
