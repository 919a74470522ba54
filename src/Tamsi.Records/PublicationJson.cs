using Tamsi.Platform.Json;

namespace Tamsi.Records;

/// <summary>
/// Reads the publication service's JSON: page records and cloud target metadata.
/// <para>
/// An empty text gives no record (null), not a record of defaults. Any other text must be
/// one JSON object, else <see cref="JsonReadException"/>. Keys match field names exactly;
/// unknown keys are ignored; a missing key or a JSON null keeps the default (0, false, an
/// empty text, a payload of defaults, no list); a value of the wrong JSON type is a read
/// failure, and so is a null inside a list, which would leave a hole in the page.
/// </para>
/// </summary>
public static class PublicationJson
{
    /// <summary>Reads a page record; null for an empty text.</summary>
    /// <exception cref="JsonReadException">The text is not one JSON object of a page record's shape.</exception>
    public static ArTrackingImage? ReadTrackingImage(string? json)
    {
        var page = JsonMapper.Read<ArTrackingImage>(json);
        if (page?.ArContent is { } items)
        {
            for (var i = 0; i < items.Count; i++)
            {
                var item = items[i] ?? throw new JsonReadException($"cannot read {nameof(ArTrackingImage)}: arContent[{i}] is null");
                if (item.ContentData.Images is { } images && images.Contains(null!))
                    throw new JsonReadException($"cannot read {nameof(ArTrackingImage)}: arContent[{i}].contentData.images holds a null");
            }
        }

        return page;
    }

    /// <summary>Reads the metadata text of a cloud target; null for an empty text.</summary>
    /// <exception cref="JsonReadException">The text is not one JSON object of the metadata's shape.</exception>
    public static MetaData? ReadMetaData(string? json) => JsonMapper.Read<MetaData>(json);
}
