/*
 * Supplies the English wording through the same key-to-constant switch as DanishText, so the two
 * classes can stand in for each other behind ILocalizedText. Both must cover the same keys, since
 * neither falls back on the other.
 */
namespace Tamsi.App.Shell;

public static partial class Translation
{
    /// <summary>The English texts, for every language other than Danish.</summary>
    public sealed class EnglishText : ILocalizedText
    {
        public const string About = "English info page to be shown here";
        public const string DownloadDemoButton = "Download demo page";
        public const string DistanceInfo = "20 cm distance";
        public const string LookupTimedOut = "The service did not answer in time. Please try again.";
        public const string LookupNoAnswer = "The service could not be reached. Please check your internet connection and try again.";
        public const string LookupUnreadable = "The service's answer could not be read. Please try again later.";
        /// <summary>
        /// A composite format string: GetTranslation returns it with {0} still in place, and
        /// formatting it with 404 gives "(HTTP 404)". The placeholder index must match the Danish
        /// text, because one caller's arguments have to fit both.
        /// </summary>
        public const string LookupErrorStatus = "The service answered with an error (HTTP {0}). Please try again later.";
        public const string VideoCannotPlay = "The video cannot be played.";

        public const string PanoramaUnavailable = "The 360° picture could not be loaded.";
        public const string PlayWithSound = "Play with sound";
        public const string OpenLink = "Open link";

        /// <summary>
        /// Left of each arrow is the enum member, right of it the constant of that name above.
        /// Undefined enum values, such as a bad cast, also reach the throwing last arm.
        /// </summary>
        public string GetTranslation(Text text) => text switch
        {
            Text.About => About,
            Text.DownloadDemoButton => DownloadDemoButton,
            Text.DistanceInfo => DistanceInfo,
            Text.LookupTimedOut => LookupTimedOut,
            Text.LookupNoAnswer => LookupNoAnswer,
            Text.LookupUnreadable => LookupUnreadable,
            Text.LookupErrorStatus => LookupErrorStatus,
            Text.VideoCannotPlay => VideoCannotPlay,
            Text.PanoramaUnavailable => PanoramaUnavailable,
            Text.OpenLink => OpenLink,
            Text.PlayWithSound => PlayWithSound,
            _ => throw Unsupported(text),
        };
    }
}
