namespace Tamsi.Records;

/// <summary>
/// The kind of an interactive item, written in JSON as its integer value. A value outside
/// the named ones is kept as read; the page target reports it.
/// </summary>
public enum InteractiveContentTypesAr
{
    ARVideo = 0,
    ARGallery = 1,
    ARThreeSixtyImage = 2,
    ARURLLink = 3,
    ARCinemagraphVideo = 4,
}
