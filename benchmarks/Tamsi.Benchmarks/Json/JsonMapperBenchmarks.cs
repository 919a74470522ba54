/*
 * Measures both directions of the JSON mapper under BenchmarkDotNet: text to a page record, and an
 * event to UTF-8 bytes. The page text and the event are fields built when the class is
 * constructed, so their cost stays outside the timed methods and each call works on the same
 * input. MakePageText decides how heavy the reading side is, through its item and image counts.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Tamsi.App.Publication;
using Tamsi.Platform.Json;
using Tamsi.Records;

namespace Tamsi.Benchmarks.Json;

/// <summary>Reading a page record the size the service sends (a dozen items, two galleries) and writing one usage event.</summary>
[MemoryDiagnoser]
public class JsonMapperBenchmarks
{
    private readonly string _pageText = MakePageText(items: 12, galleryImages: 8);
    private readonly LogEvent _event = new()
    {
        AppId = "3f2a9c0d4e5b6a7f8091a2b3c4d5e6f7",
        EventName = "Open",
        EventData = "",
        Platform = "android",
        AppVersion = "1.4.0",
    };

    /// <summary>
    /// Both benchmarks return their result so that BenchmarkDotNet consumes it and the work cannot
    /// be optimised away.
    /// </summary>
    [Benchmark]
    public ArTrackingImage? ReadPageRecord() => PublicationJson.ReadTrackingImage(_pageText);

    [Benchmark]
    public byte[] WriteUsageEvent() => JsonMapper.WriteUtf8(_event);

    /// <summary>
    /// Appends the text by hand instead of serialising a record, so the input does not depend on
    /// the mapper being measured.
    /// </summary>
    private static string MakePageText(int items, int galleryImages)
    {
        var text = new StringBuilder();
        text.Append("{\"publicationId\":1207,\"pageNumber\":14,\"pageWidth\":2480,\"pageHeight\":3508,")
            .Append("\"trackingImageUrl\":\"https://media.example.org/publications/1207/pages/14/tracking.jpg\",")
            .Append("\"trackingImageRating\":4,\"trackingImageScale\":100,\"arContent\":[");
        for (var i = 0; i < items; i++)
        {
            // The comma goes before every item but the first, because JSON allows no trailing
            // comma.
            if (i > 0)
                text.Append(',');
            // Values vary with i: item 6 gets id 5006, contentType 1, top 16.5, left 25.5 and
            // showInPopup true. The fragment ends without a comma, so an images list must bring
            // its own.
            text.Append("{\"id\":").Append(5000 + i).Append(",\"contentType\":").Append(i % 5).Append(",\"contentData\":{")
                .Append("\"thumbnailUrl\":\"https://media.example.org/thumbs/").Append(i).Append(".jpg\",")
                .Append("\"top\":").Append(10.5 + i).Append(",\"left\":").Append(4.25 * i).Append(",\"width\":40,\"heightByWidth\":56.25,")
                .Append("\"streamingUrl\":\"https://media.example.org/hls/").Append(i).Append("/master.m3u8\",")
                .Append("\"originalMp4Url\":\"media.example.org/mp4/").Append(i).Append("/original.mp4\",")
                .Append("\"progressiveMp4Url\":\"media.example.org/mp4/").Append(i).Append("/720p.mp4\",")
                .Append("\"imageUrl\":\"https://media.example.org/360/").Append(i).Append(".jpg\",")
                .Append("\"text\":\"icon-play\",\"linkUrl\":\"https://www.example.org/offer/").Append(i).Append("\",")
                .Append("\"backgroundColor\":\"#1A2B3C\",\"textColor\":\"#FFFFFF\",\"showInPopup\":").Append(i % 2 == 0 ? "true" : "false");
            // With 12 items, i = 1, 6 and 11 get a list of 8 images each, which makes 24 image
            // objects to read.
            if (i % 5 == 1)
            {
                text.Append(",\"images\":[");
                for (var g = 0; g < galleryImages; g++)
                {
                    if (g > 0)
                        text.Append(',');
                    text.Append("{\"title\":\"Billede ").Append(g).Append(" – forår\",\"description\":\"En kort beskrivelse af billedet\",")
                        .Append("\"imageUrl\":\"https://media.example.org/g/").Append(g).Append(".jpg\",")
                        .Append("\"thumbnailUrl\":\"https://media.example.org/g/").Append(g).Append("_t.jpg\",")
                        .Append("\"mediumUrl\":\"https://media.example.org/g/").Append(g).Append("_m.jpg\",")
                        .Append("\"largeThumbnailUrl\":\"https://media.example.org/g/").Append(g).Append("_l.jpg\",")
                        .Append("\"textColor\":\"#000000\",\"gradientColor\":\"#FFFFFF\",\"imageWidth\":1600,\"imageHeight\":1067}");
                }

                text.Append(']');
            }

            // The first brace closes contentData and the second the item, so the images list above
            // sits inside contentData.
            text.Append("}}");
        }

        return text.Append("]}").ToString();
    }
}
