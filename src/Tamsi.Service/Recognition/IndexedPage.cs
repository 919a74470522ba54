using Tamsi.Service.Content;

namespace Tamsi.Service.Recognition;

/// <summary>
/// One page of the picture index: its desk name, its picture file as it was when indexed (size
/// and write time, to see a change without reading it), the hash its features and words are
/// stored by, and the cloud targets that stand for it. Its words live in the inverted file
/// alone; a rebuild reads them back from the store.
/// </summary>
public sealed record IndexedPage(string Name, string PicturePath, PictureStamp Stamp, string Hash, IReadOnlyList<CloudTarget> Targets);

/// <summary>A picture file's size and last write time: when both are unchanged its hash is.</summary>
public readonly record struct PictureStamp(long Length, DateTime WriteTimeUtc)
{
    public static PictureStamp Of(string path)
    {
        var file = new FileInfo(path);
        return new PictureStamp(file.Length, file.LastWriteTimeUtc);
    }
}
