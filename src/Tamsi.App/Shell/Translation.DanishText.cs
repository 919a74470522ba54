namespace Tamsi.App.Shell;

public static partial class Translation
{
    /// <summary>The Danish texts.</summary>
    public sealed class DanishText : ILocalizedText
    {
        public const string About = "Dansk info side kommer her";
        public const string DownloadDemoButton = "Hent demoside";
        public const string DistanceInfo = "20 cm afstand";
        public const string OpenLink = "Åbn link";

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
