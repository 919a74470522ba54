using System.Globalization;
using System.Text.Json.Nodes;

namespace Tamsi.Desktop.Editing;

/// <summary>
/// A page record being edited, as a JSON tree: the editor changes the keys it edits and
/// nothing else, so keys it does not know, and the order of all keys, stay as they were.
/// Every change can be undone and redone.
/// </summary>
public sealed class PageRecordDocument
{
    private const string ItemsKey = "arContent";
    private const string DataKey = "contentData";

    // The payload's keys in the order the format lists them; a new item gets all of them.
    private static readonly string[] s_dataKeys =
    [
        "thumbnailUrl", "top", "left", "width", "heightByWidth", "streamingUrl", "originalMp4Url", "progressiveMp4Url",
        "images", "imageUrl", "text", "linkUrl", "backgroundColor", "textColor", "showInPopup",
    ];

    private static readonly string[] s_imageKeys =
    [
        "title", "description", "imageUrl", "thumbnailUrl", "mediumUrl", "largeThumbnailUrl", "textColor", "gradientColor", "imageWidth", "imageHeight",
    ];

    private readonly EditHistory _history = new();

    /// <param name="fallbackAspect">Height over width of the printed page, used when the record gives no page size.</param>
    public PageRecordDocument(JsonObject root, float fallbackAspect)
    {
        Root = root;
        FallbackAspect = fallbackAspect;
    }

    public JsonObject Root { get; private set; }

    public float FallbackAspect { get; }

    /// <summary>Changed since it was opened or saved.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>Raised after every change, undo and redo.</summary>
    public event Action? Changed;

    public bool CanUndo => _history.CanUndo;

    public bool CanRedo => _history.CanRedo;

    /// <summary>Height over width of the page as the app fits it: the record's page size, else the printed page's.</summary>
    public float Aspect
    {
        get
        {
            var width = RecordNumber.Of(Root["pageWidth"]);
            var height = RecordNumber.Of(Root["pageHeight"]);
            return width > 0 && height > 0 ? (float)(height / width) : FallbackAspect;
        }
    }

    public int ItemCount => Items?.Count ?? 0;

    private JsonArray? Items => Root[ItemsKey] as JsonArray;

    public JsonObject Item(int index) => Items?[index] as JsonObject ?? throw new ArgumentOutOfRangeException(nameof(index));

    public int Id(int index) => (int)RecordNumber.Of(Item(index)["id"]);

    public int ContentType(int index) => (int)RecordNumber.Of(Item(index)["contentType"]);

    public ItemKind? Kind(int index) => ItemKinds.Of(ContentType(index), Flag(index, "showInPopup"));

    /// <summary>"kind id", e.g. "link 102", as the outline is labelled.</summary>
    public string Label(int index) =>
        (Kind(index)?.Label() ?? "kind " + ContentType(index).ToString(CultureInfo.InvariantCulture)) + " " + Id(index).ToString(CultureInfo.InvariantCulture);

    /// <summary>The item's rectangle in page units, read from its percentages as the app places it.</summary>
    public PageBox Box(int index)
    {
        var data = Item(index)[DataKey] as JsonObject;
        var width = (float)(RecordNumber.Of(data?["width"]) / 100);
        return new PageBox(
            (float)(RecordNumber.Of(data?["left"]) / 100),
            (float)(RecordNumber.Of(data?["top"]) / 100) * Aspect,
            width,
            width * (float)(RecordNumber.Of(data?["heightByWidth"]) / 100));
    }

    /// <summary>Places the item: written in percent (left and width of the page width, top of its height, height of the item's width).</summary>
    public void SetBox(int index, PageBox box)
    {
        var current = Box(index);
        if (current == box)
            return;
        Change(() =>
        {
            var data = DataOf(index);
            SetNumber(data, "left", box.X * 100.0, current.X * 100.0);
            SetNumber(data, "top", box.Y / Aspect * 100.0, current.Y / Aspect * 100.0);
            SetNumber(data, "width", box.Width * 100.0, current.Width * 100.0);
            if (box.Width > 0)
                SetNumber(data, "heightByWidth", box.Height / box.Width * 100.0, current.Width > 0 ? current.Height / current.Width * 100.0 : double.NaN);
        });
    }

    public string Text(int index, string key) => (Item(index)[DataKey] as JsonObject)?[key] is JsonValue value && value.TryGetValue<string>(out var text) ? text : "";

    public bool Flag(int index, string key) => (Item(index)[DataKey] as JsonObject)?[key] is JsonValue value && value.TryGetValue<bool>(out var flag) && flag;

    public void SetText(int index, string key, string value)
    {
        if (Text(index, key) == value && (Item(index)[DataKey] as JsonObject)?.ContainsKey(key) == true)
            return;
        Change(() => DataOf(index)[key] = value);
    }

    public void SetFlag(int index, string key, bool value)
    {
        if (Flag(index, key) == value && (Item(index)[DataKey] as JsonObject)?.ContainsKey(key) == true)
            return;
        Change(() => DataOf(index)[key] = value);
    }

    public int ImageCount(int index) => ((Item(index)[DataKey] as JsonObject)?["images"] as JsonArray)?.Count ?? 0;

    public string ImageText(int index, int image, string key) =>
        ImagesOf(index)[image] is JsonObject picture && picture[key] is JsonValue value && value.TryGetValue<string>(out var text) ? text : "";

    public void SetImageText(int index, int image, string key, string value)
    {
        if (ImageText(index, image, key) == value)
            return;
        Change(() => ((JsonObject)ImagesOf(index)[image]!)[key] = value);
    }

    /// <summary>A gallery picture's proportions, in its pixels.</summary>
    public void SetImageSize(int index, int image, int width, int height) => Change(() =>
    {
        var picture = (JsonObject)ImagesOf(index)[image]!;
        picture["imageWidth"] = width;
        picture["imageHeight"] = height;
    });

    /// <summary>Adds a gallery picture at the end, all its keys present.</summary>
    public void AddImage(int index, string mediumUrl)
    {
        Change(() =>
        {
            var picture = new JsonObject();
            foreach (var key in s_imageKeys)
                picture[key] = key is "imageWidth" or "imageHeight" ? JsonValue.Create(0) : JsonValue.Create("");
            picture["mediumUrl"] = mediumUrl;
            picture["largeThumbnailUrl"] = mediumUrl;
            picture["imageUrl"] = mediumUrl;
            ImagesOf(index).Add(picture);
        });
    }

    public void RemoveImage(int index, int image) => Change(() => ImagesOf(index).RemoveAt(image));

    /// <summary>Adds an item of <paramref name="kind"/> at <paramref name="box"/>, with a new id; gives its index.</summary>
    public int AddItem(ItemKind kind, PageBox box)
    {
        var index = ItemCount;
        using var step = Group();
        Change(() =>
        {
            if (Items is not { } items)
            {
                items = [];
                Root[ItemsKey] = items;
            }

            var data = new JsonObject();
            foreach (var key in s_dataKeys)
            {
                data[key] = key switch
                {
                    "images" => new JsonArray(),
                    "showInPopup" => JsonValue.Create(kind.ShowInPopup()),
                    "top" or "left" or "width" or "heightByWidth" => JsonValue.Create(0),
                    _ => JsonValue.Create(""),
                };
            }

            data["text"] = kind switch
            {
                ItemKind.Link => "link",
                ItemKind.PopupPanorama => "panorama",
                _ => "",
            };
            var (background, text) = ColoursOfNeighbour();
            data["backgroundColor"] = background;
            data["textColor"] = text;
            items.Add(new JsonObject
            {
                ["id"] = NewId(),
                ["contentType"] = (int)kind.ContentType(),
                [DataKey] = data,
            });
        });

        SetBox(index, box);
        return index;
    }

    public void RemoveItem(int index) => Change(() => Items!.RemoveAt(index));

    /// <summary>Makes the changes until the returned scope is disposed one step of undo (a drag, a word typed).</summary>
    public IDisposable Group()
    {
        _history.BeginGroup(Root);
        return new GroupScope(this);
    }

    public bool Undo() => Restore(_history.Undo(Root));

    public bool Redo() => Restore(_history.Redo(Root));

    /// <summary>Replaces the whole record (after a reload from disk); the history starts afresh.</summary>
    public void Replace(JsonObject root)
    {
        Root = root;
        _history.Clear();
        IsDirty = false;
        Changed?.Invoke();
    }

    public void MarkSaved() => IsDirty = false;

    private void Change(Action change)
    {
        _history.Record(Root);
        change();
        IsDirty = true;
        Changed?.Invoke();
    }

    private bool Restore(JsonObject? root)
    {
        if (root is null)
            return false;
        Root = root;
        IsDirty = true;
        Changed?.Invoke();
        return true;
    }

    private JsonObject DataOf(int index)
    {
        var item = Item(index);
        if (item[DataKey] is JsonObject data)
            return data;
        data = [];
        item[DataKey] = data;
        return data;
    }

    private JsonArray ImagesOf(int index)
    {
        var data = DataOf(index);
        if (data["images"] is JsonArray images)
            return images;
        images = [];
        data["images"] = images;
        return images;
    }

    // A value left as it was keeps its node, so 56.25 never becomes 56.249999.
    private static void SetNumber(JsonObject data, string key, double value, double current)
    {
        if (data.ContainsKey(key) && RecordNumber.Round(value) == RecordNumber.Round(current))
            return;
        data[key] = RecordNumber.ToNode(value);
    }

    private int NewId()
    {
        var highest = 0;
        for (var i = 0; i < ItemCount; i++)
        {
            if (Items![i] is JsonObject)
                highest = Math.Max(highest, Id(i));
        }

        return highest + 1;
    }

    private (string Background, string Text) ColoursOfNeighbour()
    {
        for (var i = ItemCount - 1; i >= 0; i--)
        {
            if (Items![i] is JsonObject && Text(i, "backgroundColor") is { Length: > 0 } background && Text(i, "textColor") is { Length: > 0 } text)
                return (background, text);
        }

        return ("#1E6FD9", "#FFFFFF");
    }

    private sealed class GroupScope(PageRecordDocument document) : IDisposable
    {
        private bool _ended;

        public void Dispose()
        {
            if (_ended)
                return;
            _ended = true;
            document._history.EndGroup(document.Root);
        }
    }
}
