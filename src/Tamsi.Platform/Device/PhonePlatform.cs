namespace Tamsi.Platform.Device;

/// <summary>The phone system the app believes it runs on; motion handling differs between them.</summary>
public enum PhonePlatform
{
    Android,
    Ios,
}
