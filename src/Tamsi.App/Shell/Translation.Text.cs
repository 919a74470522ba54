namespace Tamsi.App.Shell;

public static partial class Translation
{
    /// <summary>Identifiers of the translated texts.</summary>
    public enum Text
    {
        About = 0,
        DownloadDemoButton = 1,
        DistanceInfo = 2,
        OpenLink = 3,
    }
}
