using Tamsi.App.Publication;
using Tamsi.Platform.Device;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Ui;
using Tamsi.Records;

namespace Tamsi.App.Content;

/// <summary>
/// A web link on the page: a button tinted with the item's background colour, with an icon
/// tinted with its text colour, that opens the item's address in the system browser. The icon
/// is the item's thumbnail; once it has faded in the button plays "Highlight" once.
/// Opening a link sends no usage report.
/// Scene configuration: the background image, the icon as <see cref="ARContentBehaviour.Thumbnail"/>,
/// an animator that knows "Highlight", and a button whose click calls <see cref="ShowUrl"/>.
/// </summary>
public sealed class ARUrlLinkContentBehaviour : ARContentBehaviour
{
    public const string HighlightTrigger = "Highlight";

    /// <summary>The button's background, tinted with the item's background colour.</summary>
    public Image? BackgroundImage { get; set; }

    /// <summary>Plays the "Highlight" animation.</summary>
    public Animator? Animator { get; set; }

    public override void SetContent(ArContent content)
    {
        base.SetContent(content);
        TrySetColorForImage(BackgroundImage, content.ContentData.BackgroundColor);
        TrySetColorForImage(Thumbnail, content.ContentData.TextColor);
    }

    /// <summary>
    /// The icon address: the item's text when it ends in ".png" (a complete address), otherwise
    /// the icon base address, the text as an icon name and ".png". The name is escaped as one
    /// path segment, so a name cannot reach another resource of the service.
    /// </summary>
    public override string GetThumbnailUrl(ArContent content) => LinkIcon.Url(ServiceSettings.IconBaseURl, content.ContentData.Text);

    public override void LoadThumbnailComplete() => Animator?.SetTrigger(HighlightTrigger);

    /// <summary>Opens the item's address in the system browser; every press opens it again.</summary>
    public void ShowUrl()
    {
        if (Content is not { } content)
        {
            SystemLog.Warning($"Link '{Name}' has no content to open");
            return;
        }

        if (Engine.Services.TryGet<DeviceSystem>() is not { } device)
        {
            SystemLog.Warning("No device system to open links with");
            return;
        }

        device.OpenUrl(content.ContentData.LinkUrl);
    }

    /// <summary>Colours <paramref name="image"/> when <paramref name="hexColor"/> is a colour; otherwise silently changes nothing.</summary>
    public new void TrySetColorForImage(Graphic? image, string? hexColor)
    {
        if (image is not null && ColorParser.TryParseHtml(hexColor, out var color))
            image.Color = color;
    }
}
