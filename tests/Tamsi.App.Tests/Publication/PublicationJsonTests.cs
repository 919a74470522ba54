/*
 * Pins how PublicationJson turns JSON text into page records and metadata. Three outcomes are kept
 * apart: blank text gives null, a JSON object of the right shape gives a record with defaults for
 * whatever is absent, and anything else throws JsonReadException. The tables pair a text with
 * either a check on the record or a fragment of the failure message, so a new rule is usually one
 * more row.
 */
using Tamsi.Platform.Json;
using Tamsi.Records;

namespace Tamsi.App.Tests.Publication;

public sealed class PublicationJsonTests
{
    /// <summary>
    /// Names that occur at two levels, such as imageUrl, thumbnailUrl and textColor, have a
    /// different value at each, so a value read from the wrong level shows. The second image and
    /// the second content item are left nearly empty to exercise the defaults beside full
    /// neighbours.
    /// </summary>
    private const string FullPage = """
        {
          "publicationId": 12, "pageNumber": 3, "pageWidth": 210, "pageHeight": 297,
          "trackingImageUrl": "https://cdn.example/p3.jpg", "trackingImageRating": 4, "trackingImageScale": 2,
          "arContent": [
            { "id": 42, "contentType": 1, "contentData": {
                "thumbnailUrl": "t.png", "top": 12.5, "left": 7.25, "width": 40, "heightByWidth": 56.25,
                "streamingUrl": "s.m3u8", "originalMp4Url": "o.mp4", "progressiveMp4Url": "p.mp4",
                "images": [
                  { "title": "Forår", "description": "d", "imageUrl": "i.jpg", "thumbnailUrl": "it.jpg",
                    "mediumUrl": "m.jpg", "largeThumbnailUrl": "l.jpg", "textColor": "#fff",
                    "gradientColor": "#000", "imageWidth": 1600, "imageHeight": 900 },
                  { "title": "second" }
                ],
                "imageUrl": "pano.jpg", "text": "icon-360", "linkUrl": "https://example.org/",
                "backgroundColor": "#112233", "textColor": "#ffeedd", "showInPopup": true } },
            { "id": 43, "contentType": 3 }
          ]
        }
        """;

    [Fact]
    public void EveryFieldOfAFullPageRecordIsReadUnderItsOwnKey()
    {
        var page = PublicationJson.ReadTrackingImage(FullPage)!;

        Assert.Equal((12, 3, 210, 297), (page.PublicationId, page.PageNumber, page.PageWidth, page.PageHeight));
        Assert.Equal(("https://cdn.example/p3.jpg", 4, 2), (page.TrackingImageUrl, page.TrackingImageRating, page.TrackingImageScale));
        // The order of the list is part of the check: content keeps the order of the JSON array.
        Assert.Equal([42, 43], page.ArContent!.Select(c => c.Id));
        var gallery = page.ArContent![0];
        Assert.Equal(InteractiveContentTypesAr.ARGallery, gallery.ContentType);
        var data = gallery.ContentData;
        // The position and size values have fractions that a double holds exactly, so they can be
        // compared without a tolerance.
        Assert.Equal(("t.png", 12.5, 7.25, 40.0, 56.25), (data.ThumbnailUrl, data.Top, data.Left, data.Width, data.HeightByWidth));
        Assert.Equal(("s.m3u8", "o.mp4", "p.mp4"), (data.StreamingUrl, data.OriginalMp4Url, data.ProgressiveMp4Url));
        Assert.Equal(("pano.jpg", "icon-360", "https://example.org/"), (data.ImageUrl, data.Text, data.LinkUrl));
        Assert.Equal(("#112233", "#ffeedd", true), (data.BackgroundColor, data.TextColor, data.ShowInPopup));
        var image = data.Images![0];
        Assert.Equal(("Forår", "d", "i.jpg", "it.jpg", "m.jpg", "l.jpg"), (image.Title, image.Description, image.ImageUrl, image.ThumbnailUrl, image.MediumUrl, image.LargeThumbnailUrl));
        Assert.Equal(("#fff", "#000", 1600, 900), (image.TextColor, image.GradientColor, image.ImageWidth, image.ImageHeight));
        // The second image has just a title, so its missing text reads as "" and its missing
        // number as 0.
        Assert.Equal(("second", "", 0), (data.Images[1].Title, data.Images[1].MediumUrl, data.Images[1].ImageWidth));
        Assert.Equal(InteractiveContentTypesAr.ARURLLink, page.ArContent![1].ContentType);
    }

    /// <summary>
    /// Each row is a JSON text and the check run on its record. Unknown keys are skipped with
    /// everything nested in them: after "shiny" with its inner object and array, left is still read
    /// as 3. Content types 7 and -1 are kept as numbers and not rejected. A null text becomes "",
    /// and a null or missing contentData becomes a default object, so callers can read its fields
    /// without a null check. Images differs: missing gives null, while [] gives an empty list.
    /// </summary>
    public static TheoryData<string, Action<ArTrackingImage>> PageCases => new()
    {
        // An empty object: every number 0, texts empty, and no list at all.
        { "{}", p => Assert.Equal((0, 0, 0, 0, "", 0, 0, (List<ArContent>?)null), (p.PublicationId, p.PageNumber, p.PageWidth, p.PageHeight, p.TrackingImageUrl, p.TrackingImageRating, p.TrackingImageScale, p.ArContent)) },
        // An empty list is a list, not the absence of one.
        { """{"arContent": []}""", p => Assert.Empty(p.ArContent!) },
        { """{"arContent": [{"id": 1, "contentType": 7}]}""", p => Assert.Equal(7, (int)p.ArContent![0].ContentType) },
        { """{"arContent": [{"contentType": -1}]}""", p => Assert.Equal(-1, (int)p.ArContent![0].ContentType) },
        { """{"arContent": [{"contentData": {"top": 12.5, "width": 40}}]}""", p => Assert.Equal((12.5, 40.0), (p.ArContent![0].ContentData.Top, p.ArContent[0].ContentData.Width)) },
        { """{"arContent": [{"contentData": {"shiny": {"deep": [1, 2]}, "left": 3, "linkUrl": "x"}}]}""", p => Assert.Equal((3.0, "x"), (p.ArContent![0].ContentData.Left, p.ArContent[0].ContentData.LinkUrl)) },
        { """{"arContent": [{"id": 5}]}""", p => AssertDefaults(p.ArContent![0].ContentData) },
        { """{"arContent": [{"id": 5, "contentData": null}]}""", p => AssertDefaults(p.ArContent![0].ContentData) },
        // Keys match exactly: a capitalised key is someone else's.
        { """{"PublicationId": 9, "publicationid": 8, "pageNumber": 2}""", p => Assert.Equal((0, 2), (p.PublicationId, p.PageNumber)) },
        { """{"trackingImageUrl": null, "pageWidth": 3}""", p => Assert.Equal(("", 3), (p.TrackingImageUrl, p.PageWidth)) },
        { """{"unknown": [1, {"a": null}], "pageHeight": 5}""", p => Assert.Equal(5, p.PageHeight) },
        { """{"arContent": [{"contentData": {"images": []}}, {"contentData": {}}]}""", p => Assert.Equal((0, true), (p.ArContent![0].ContentData.Images!.Count, p.ArContent[1].ContentData.Images is null)) },
        { "\n  {\"pageWidth\": 4}  \n", p => Assert.Equal(4, p.PageWidth) },
    };

    [Theory]
    [MemberData(nameof(PageCases))]
    public void PageRecordsAreReadByTheRules(string json, Action<ArTrackingImage> check) =>
        check(PublicationJson.ReadTrackingImage(json)!);

    /// <summary>
    /// Blank means empty, whitespace only, or a null string; none of them throws, in either reader.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   \r\n\t")]
    [InlineData(null)]
    public void AnEmptyTextGivesNoRecordAtAll(string? json)
    {
        Assert.Null(PublicationJson.ReadTrackingImage(json));
        Assert.Null(PublicationJson.ReadMetaData(json));
    }

    /// <summary>
    /// The second argument is a fragment the message must contain. Where it is "", the check on it
    /// passes for any message, so those rows pin just the exception type and the opening words. The
    /// rows cover a wrong top-level kind, an object cut short, a second object after the first,
    /// values of the wrong type (2.5 is refused for a whole number) and null entries in lists. The
    /// word null is a failure here, unlike blank text.
    /// </summary>
    [Theory]
    [InlineData("<html>Bad gateway</html>", "text that is not JSON")]
    [InlineData("[{\"pageWidth\": 1}]", "an array")]
    [InlineData("\"Page not found\"", "a string")]
    [InlineData("42", "a number")]
    [InlineData("null", "null")]
    [InlineData("{\"pageWidth\": 1", "")]
    [InlineData("{\"pageWidth\": 1} {}", "")]
    [InlineData("{\"pageWidth\": \"wide\"}", "")]
    [InlineData("{\"pageWidth\": 2.5}", "")]
    [InlineData("{\"trackingImageUrl\": 7}", "")]
    [InlineData("{\"arContent\": {}}", "")]
    [InlineData("{\"arContent\": [{\"contentData\": {\"showInPopup\": \"yes\"}}]}", "")]
    [InlineData("{\"arContent\": [null]}", "arContent[0] is null")]
    [InlineData("{\"arContent\": [{\"contentData\": {\"images\": [{}, null]}}]}", "images holds a null")]
    public void TextThatIsNotOnePageRecordIsAReadFailureThatSaysWhy(string json, string reason)
    {
        var failure = Assert.Throws<JsonReadException>(() => PublicationJson.ReadTrackingImage(json));

        // The message names the record type being read, which tells a page failure from a metadata
        // failure in the log.
        Assert.StartsWith("cannot read ArTrackingImage", failure.Message);
        Assert.Contains(reason, failure.Message);
    }

    /// <summary>
    /// Both keys are free text: "spring 2026/p3" is a valid page index and is passed on as it
    /// stands. A missing key gives "" and an extra one is ignored.
    /// </summary>
    [Theory]
    [InlineData("""{"brochureId": "12", "pageIndex": "3"}""", "12", "3")]
    [InlineData("""{"pageIndex": "spring 2026/p3", "extra": 1}""", "", "spring 2026/p3")]
    [InlineData("{}", "", "")]
    public void MetadataHoldsTheTwoKeysAsTexts(string json, string brochureId, string pageIndex)
    {
        var metaData = PublicationJson.ReadMetaData(json)!;

        Assert.Equal((brochureId, pageIndex), (metaData.BrochureId, metaData.PageIndex));
    }

    /// <summary>
    /// A number is not converted to text, so brochureId 12 without quotes fails although "12" is
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("""{"brochureId": 12, "pageIndex": "3"}""")]
    [InlineData("""["12", "3"]""")]
    public void MetadataOfAnotherShapeIsAReadFailure(string json) =>
        Assert.Throws<JsonReadException>(() => PublicationJson.ReadMetaData(json));

    /// <summary>
    /// Shared by the rows where contentData is missing and where it is null, which must give the
    /// same result: numbers 0, texts "", the flag false.
    /// </summary>
    private static void AssertDefaults(ArContentData data)
    {
        Assert.Equal((0.0, 0.0, 0.0, 0.0), (data.Top, data.Left, data.Width, data.HeightByWidth));
        Assert.Equal(("", "", "", "", ""), (data.ThumbnailUrl, data.ProgressiveMp4Url, data.OriginalMp4Url, data.ImageUrl, data.LinkUrl));
        Assert.Equal(("", "", "", false), (data.Text, data.BackgroundColor, data.TextColor, data.ShowInPopup));
        // Null, not an empty list, is what marks content that came without images.
        Assert.Null(data.Images);
    }
}
