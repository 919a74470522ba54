/*
 * Holds the Danish wording as constants and hands it out through a single switch from a Text key
 * to its constant. The class has no state, so the same key gives the same string on each call. A
 * new key needs a constant and a switch arm here as well as in EnglishText.
 */
namespace Tamsi.App.Shell;

public static partial class Translation
{
    /// <summary>The Danish texts.</summary>
    public sealed class DanishText : ILocalizedText
    {
        public const string About = "Dansk info side kommer her";
        public const string DownloadDemoButton = "Hent demoside";
        public const string DistanceInfo = "20 cm afstand";
        public const string LookupTimedOut = "Tjenesten svarede ikke i tide. Prøv igen.";
        public const string LookupNoAnswer = "Tjenesten kunne ikke nås. Tjek din internetforbindelse og prøv igen.";
        public const string LookupUnreadable = "Tjenestens svar kunne ikke læses. Prøv igen senere.";
        /// <summary>
        /// The {0} is returned unfilled; the caller must format in the HTTP status, so 503 reads
        /// "(HTTP 503)". Keep the placeholder when rewording.
        /// </summary>
        public const string LookupErrorStatus = "Tjenesten svarede med en fejl (HTTP {0}). Prøv igen senere.";
        public const string VideoCannotPlay = "Videoen kan ikke afspilles.";

        public const string PanoramaUnavailable = "360°-billedet kunne ikke hentes.";
        public const string PlayWithSound = "Afspil med lyd";
        public const string OpenLink = "Åbn link";

        /// <summary>
        /// A key without an arm throws instead of yielding an empty or English text, so a forgotten
        /// translation shows up at the first lookup.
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
