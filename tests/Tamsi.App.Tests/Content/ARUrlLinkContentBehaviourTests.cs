/*
 * Tests the link button on a page: where its icon is fetched from, when it highlights, how its
 * colours are applied, and what a press opens. Place clones the link template into a ContentScene
 * with the given text, address and colours. The icon requests are read back from the scripted
 * server, and opened links from the context's launcher, so no browser is involved.
 */
using Tamsi.App.Content;
using Tamsi.App.Tests.Publication;
using Tamsi.App.Tests.Recognition;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Ui;

using Tamsi.Records;
using Tamsi.TestSupport;

namespace Tamsi.App.Tests.Content;

public sealed class ARUrlLinkContentBehaviourTests : IClassFixture<ScriptedServiceServer>, IDisposable
{
    private const string Link = "https://www.example.com/spring";

    private readonly ContentScene _scene;

    public ARUrlLinkContentBehaviourTests(ScriptedServiceServer server)
    {
        _scene = new ContentScene(server);
        // The icon is 2 pixels wide, which the highlight test uses to tell an arrived icon from a
        // missing one.
        server.Respond("/assets/icons/shop.png", 200, "image/png", TestPng.Gradient(2, 2));
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The name is escaped as a single path segment and always gets ".png" appended here. A slash
    /// becomes %2F, so "../" stays part of the file name instead of leading to another folder, and
    /// "sale 50%" becomes "sale%2050%25.png".
    /// </summary>
    [Theory]
    [InlineData("shop", "/assets/icons/shop.png")]
    [InlineData("Shop.PNG", "/assets/icons/Shop.PNG.png")]
    [InlineData("shop.png.jpg", "/assets/icons/shop.png.jpg.png")]
    [InlineData("", "/assets/icons/.png")]
    [InlineData("../../api/reports/summary", "/assets/icons/..%2F..%2Fapi%2Freports%2Fsummary.png")]
    [InlineData("sale 50%", "/assets/icons/sale%2050%25.png")]
    public void AnIconNameIsFetchedFromTheIconBaseAddress(string text, string expectedTarget)
    {
        var link = Place(text);
        _scene.Host.StepFor(1);

        Assert.Equal(_scene.Server.Origin + expectedTarget, link.GetThumbnailUrl(link.Content!));
        Assert.Equal([expectedTarget], _scene.Server.Requests.Select(r => r.Target));
    }

    [Fact]
    public void AnAddressEndingInPngIsFetchedUnchanged()
    {
        // A full address is used as it stands: it is not escaped, gets no second suffix and keeps
        // its upper-case letter.
        var address = _scene.Url("/custom/Icons/big-arrow.png");

        var link = Place(address);
        _scene.Host.StepFor(1);

        Assert.Equal(address, link.GetThumbnailUrl(link.Content!));
        Assert.Equal(["/custom/Icons/big-arrow.png"], _scene.Server.Requests.Select(r => r.Target));
    }

    [Theory]
    [InlineData("shop", 2)]
    [InlineData("missing", 0)]
    public void TheButtonHighlightsOnceTheIconHasFadedInWhetherOrNotItArrived(string icon, int expectedWidth)
    {
        var link = Place(icon);
        Assert.Equal(0, link.Animator!.TimesFired(ARUrlLinkContentBehaviour.HighlightTrigger));

        // -1 stands for "not highlighted yet", so only the first frame in which the trigger has
        // fired records its alpha.
        var alphaAtHighlight = -1f;
        _scene.Host.StepFor(1.5, () =>
        {
            if (alphaAtHighlight < 0 && link.Animator.TimesFired(ARUrlLinkContentBehaviour.HighlightTrigger) > 0)
                alphaAtHighlight = link.FadeGroup!.Alpha;
        });

        Assert.Equal(1, link.Animator.TimesFired(ARUrlLinkContentBehaviour.HighlightTrigger));
        Assert.Equal(1f, alphaAtHighlight);
        // A missing icon leaves the texture null, which counts as width 0; the highlight has to
        // come all the same.
        Assert.Equal(expectedWidth, link.Thumbnail!.Texture?.Width ?? 0);
    }

    [Fact]
    public void TheItemsColoursTintTheBackgroundAndTheIcon()
    {
        var link = Place("shop", backgroundColor: "#2A6EBB", textColor: "#FFFFFF80");

        Assert.Equal(new Color(0x2A / 255f, 0x6E / 255f, 0xBB / 255f), link.BackgroundImage!.Color);
        // The last two digits are the alpha: 0x80 is 128, about half transparent.
        Assert.Equal(new Color(1f, 1f, 1f, 0x80 / 255f), link.Thumbnail!.Color);
    }

    [Fact]
    public void ColoursThatDoNotParseAreLeftAloneSilently()
    {
        var link = Place("shop", backgroundColor: "blue", textColor: "");

        Assert.Equal(Color.White, link.BackgroundImage!.Color);
        Assert.Equal(Color.White, link.Thumbnail!.Color);
        // This message is what TrySetColorForImage logs for a bad string; a link with unusable
        // colours must stay white without it.
        Assert.DoesNotContain(_scene.Log.Entries, e => e.Message == "Could not set color");
    }

    [Fact]
    public void EveryPressOpensTheLinkAndNoneIsReported()
    {
        // The log address gets an answer, so a report sent by mistake would be an ordinary
        // request.
        _scene.Server.Respond("/api/ar/log", 200, "{}");
        var link = Place("shop");
        var button = link.SceneObject.FindComponent<Button>()!;
        _scene.Host.StepFor(1);

        for (var press = 0; press < 3; press++)
            button.OnClick.Invoke();
        // Everything pending must finish first, or a report still on its way would be missed by
        // the check below.
        _scene.Host.StepUntilSettled();

        Assert.Equal([Link, Link, Link], _scene.Context.Launcher.Opened.Select(u => u.OriginalString));
        Assert.DoesNotContain(_scene.Server.Requests, r => r.Target.EndsWith("/log", StringComparison.Ordinal));
    }

    /// <summary>
    /// A script address, a local file and an empty address must all stop before the launcher and
    /// leave a warning in the log.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("")]
    public void AnAddressTheBrowserMustNotOpenIsRefused(string address)
    {
        var link = Place("shop", linkUrl: address);

        link.ShowUrl();

        Assert.Empty(_scene.Context.Launcher.Opened);
        Assert.True(_scene.Log.Contains(LogLevel.Warning, "Refused to open"));
    }

    private ARUrlLinkContentBehaviour Place(string text, string linkUrl = Link, string backgroundColor = "", string textColor = "") =>
        _scene.Place<ARUrlLinkContentBehaviour>(PageTargetTemplate.Link(), ContentScene.Item(InteractiveContentTypesAr.ARURLLink, text: text, linkUrl: linkUrl, backgroundColor: backgroundColor, textColor: textColor));
}
