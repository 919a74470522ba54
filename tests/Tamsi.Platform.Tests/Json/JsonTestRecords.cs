/*
 * Supplies the record types that the mapper tests read and write, each with a shape the mapper has
 * to handle, such as nesting, inheritance, a renamed key or a missing parameterless constructor.
 * Marked fields are what is mapped, while properties and constructors let tests fill and inspect
 * them. A field's name is its key unless the attribute gives another, and its place sets the
 * written order, so renaming or moving one changes the JSON the tests expect.
 */
using Tamsi.Platform.Json;

namespace Tamsi.Platform.Tests.Json;

// Records shaped like the app's: private lower-camel-case fields behind capitalised properties.
internal enum TestContentKind
{
    Video = 0,
    Gallery = 1,
    /// <summary>
    /// The value 2 has no name, and tests also use 7 and 9 to show that unnamed values pass through
    /// as numbers.
    /// </summary>
    Link = 3,
}

internal sealed class TestPage
{
    [JsonField] private int publicationId;
    [JsonField] private int pageWidth;
    [JsonField] private string trackingImageUrl = "";
    /// <summary>
    /// Has no initialiser, so a missing key leaves null and can be told from an empty array.
    /// </summary>
    [JsonField] private List<TestItem>? arContent;

    public int PublicationId { get => publicationId; set => publicationId = value; }

    public int PageWidth { get => pageWidth; set => pageWidth = value; }

    public string TrackingImageUrl { get => trackingImageUrl; set => trackingImageUrl = value; }

    public List<TestItem>? ArContent { get => arContent; set => arContent = value; }
}

internal sealed class TestItem
{
    [JsonField] private int id;
    [JsonField] private TestContentKind contentType;
    /// <summary>
    /// Created up front, so an item without contentData, or with null there, still has a payload.
    /// </summary>
    [JsonField] private TestPayload contentData = new();

    public int Id { get => id; set => id = value; }

    public TestContentKind ContentType { get => contentType; set => contentType = value; }

    public TestPayload ContentData { get => contentData; set => contentData = value; }
}

internal sealed class TestPayload
{
    [JsonField] private double top;
    [JsonField] private double width;
    [JsonField] private string linkUrl = "";
    [JsonField] private bool showInPopup;

    public double Top { get => top; set => top = value; }

    public double Width { get => width; set => width = value; }

    public string LinkUrl { get => linkUrl; set => linkUrl = value; }

    public bool ShowInPopup { get => showInPopup; set => showInPopup = value; }
}

internal sealed class TestMetaData
{
    [JsonField] private string brochureId = "";
    [JsonField] private string pageIndex = "";

    private TestMetaData()
    {
    }

    public string BrochureId { get => brochureId; set => brochureId = value; }

    public string PageIndex { get => pageIndex; set => pageIndex = value; }
}

internal class TestEvent
{
    /// <summary>
    /// Being readonly, these fields are set by the public constructor or, when reading, by the
    /// mapper after the parameterless one has run. The initialisers cover keys that are missing.
    /// </summary>
    [JsonField] private readonly string AppId = "";
    [JsonField] private readonly string EventName = "";
    [JsonField] private readonly string EventData = "";

    /// <summary>
    /// Protected, so that the derived record's own parameterless constructor can chain to it.
    /// </summary>
    protected TestEvent()
    {
    }

    public TestEvent(string appId, string eventName, string eventData)
    {
        AppId = appId;
        EventName = eventName;
        EventData = eventData;
    }

    // Not mapped: only marked fields are.
    public string Summary => AppId + EventName + EventData;
}

internal sealed class TestContentEvent : TestEvent
{
    [JsonField] private readonly TestContentKind ContentType;
    [JsonField] private readonly int ContentId;

    private TestContentEvent()
    {
    }

    /// <summary>
    /// Fixes the event name as "Open" and leaves the data empty, which is what the expected JSON
    /// contains.
    /// </summary>
    public TestContentEvent(string appId, TestContentKind contentType, int contentId)
        : base(appId, "Open", "")
    {
        ContentType = contentType;
        ContentId = contentId;
    }

    /// <summary>
    /// Unmarked, and so never written; for ContentId 42 and Gallery it gives 43.
    /// </summary>
    public int Id => ContentId + (int)ContentType;
}

internal sealed class TestRenamedKey
{
    [JsonField("display-name")] private string _displayName = "";

    public string DisplayName { get => _displayName; set => _displayName = value; }
}

/// <summary>
/// Its one constructor needs a value, so it can be written but not read.
/// </summary>
internal sealed class TestWriteOnly
{
    [JsonField] private readonly string value;

    public TestWriteOnly(string value)
    {
        this.value = value;
    }

    public string Value => value;
}
