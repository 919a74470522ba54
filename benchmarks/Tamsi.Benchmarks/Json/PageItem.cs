/*
 * Holds one page item as two integers and a nested PageItemData, with JsonField on the private
 * fields rather than the properties.
 */
using Tamsi.Platform.Json;

namespace Tamsi.Benchmarks.Json;

public sealed class PageItem
{
    [JsonField] private int id;
    [JsonField] private int contentType;
    [JsonField] private PageItemData contentData = new();

    public int Id { get => id; set => id = value; }

    public int ContentType { get => contentType; set => contentType = value; }

    public PageItemData ContentData { get => contentData; set => contentData = value; }
}
