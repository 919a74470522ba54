using Tamsi.Platform.Json;

namespace Tamsi.Records;

/// <summary>
/// The metadata text the cloud recognition service keeps with each page target: the keys
/// of the publication and of the page, both JSON strings, that fill the service path.
/// </summary>
public sealed class MetaData
{
    [JsonField] private string brochureId = "";
    [JsonField] private string pageIndex = "";

    public string BrochureId { get => brochureId; set => brochureId = value; }

    public string PageIndex { get => pageIndex; set => pageIndex = value; }
}
