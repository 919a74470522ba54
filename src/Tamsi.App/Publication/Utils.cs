namespace Tamsi.App.Publication;

/// <summary>What every request of the app to its web service shares.</summary>
public static class Utils
{
    /// <summary>
    /// The platform the app reports to the publication service. The service knows the app
    /// as its phone build, so the desktop stand-in reports the same.
    /// </summary>
    public static string GetPlatformString() => "android";
}
