namespace Tamsi.App.Shell;

public static partial class Translation
{
    /// <summary>The English texts, for every language other than Danish.</summary>
    public sealed class EnglishText : ILocalizedText
    {
        public const string About = "English info page to be shown here";
        public const string DownloadDemoButton = "Download demo page";
        public const string DistanceInfo = "20 cm distance";
        public const string OpenLink = "Open link";

        public string GetTranslation(Text text) => text switch
        {
            Text.About => About,
            Text.DownloadDemoButton => DownloadDemoButton,
            Text.DistanceInfo => DistanceInfo,
            Text.OpenLink => OpenLink,
            _ => throw Unsupported(text),
        };
    }
}
