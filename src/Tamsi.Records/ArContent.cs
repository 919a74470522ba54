using Tamsi.Platform.Json;

namespace Tamsi.Records;

/// <summary>One interactive item of a page: its id, its kind and its payload.</summary>
public sealed class ArContent
{
    [JsonField] private int id;
    [JsonField] private InteractiveContentTypesAr contentType;
    [JsonField] private ArContentData contentData = new();

    public int Id { get => id; set => id = value; }

    /// <summary>The kind of item; any integer the service sent, named or not.</summary>
    public InteractiveContentTypesAr ContentType { get => contentType; set => contentType = value; }

    /// <summary>The payload; a record of defaults when the service sent none.</summary>
    public ArContentData ContentData { get => contentData; set => contentData = value; }
}
