namespace Tamsi.Service.Checking;

/// <summary>What an address of a page record must lead to.</summary>
public enum MediaKind
{
    /// <summary>A PNG or JPEG the app decodes into a texture.</summary>
    Image,

    /// <summary>An MP4 the video player streams.</summary>
    Video,
}
