/*
 * Sends rendered camera pictures of a sample desk to api/cloud/picture and checks which pages the
 * service recognises in them. ViewSweep draws the view, QueryPicture turns its pixels into a JPEG,
 * and QueryAsync posts it and returns the results in the order answered. The view also reports
 * which pages it shows, and that serves as ground truth. A second group of tests posts unusable
 * uploads directly, because QueryAsync accepts nothing but a 200.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using OpenCvSharp;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Service.Configuration;
using Tamsi.Service.Endpoints;
using Tamsi.Vision;

namespace Tamsi.Service.Tests.Endpoints;

public sealed class CloudPictureEndpointsTests(ServiceFixture fixture) : IClassFixture<ServiceFixture>
{
    /// <summary>
    /// Loaded once and shared by the tests, which only look pages up and render from it. A failed
    /// load surfaces as a type initialisation error in the tests of this class.
    /// </summary>
    private static readonly Desk s_desk = LoadSampleDesk();

    private ServiceUnderTest Service => fixture.Service;

    public static TheoryData<string, float, float, float, string[]> Views => new()
    {
        // page looked at, turn (degrees), tilt (degrees), distance (× reading distance), its targets
        { "brochure-12-page-1", 0, 0, 1, ["a7f8c815060f2d7d91dca213f4d5fef6"] },
        { "brochure-12-page-3", 30, 35, 0.8f, ["aeb7a7b827dd086d96aacaf08b0bc1c9"] },
        { "brochure-12-page-1", 180, 0, 1, ["a7f8c815060f2d7d91dca213f4d5fef6"] },          // upside down
        { "brochure-12-page-8", 0, 0, 1, [] },                                             // printed, in no database
        { "brochure-12-page-9", 0, 0, 1, [] },                                             // shares page 6's layout, not a cloud page
    };

    [Theory]
    [MemberData(nameof(Views))]
    public async Task ACameraPictureIsAnsweredWithThePagesItShows(string page, float turn, float tilt, float distance, string[] pageTargets)
    {
        // The fixed seed keeps the rendered picture repeatable, so a failure can be reproduced.
        var sweep = new ViewSweep(s_desk, seed: 1);
        var desk = s_desk.FindPage(page)!;
        // The turn is added to the page's own turn on the desk: 0 shows the page upright however
        // it lies, and 180 shows it upside down. The distance is a factor, so 0.8 means a fifth
        // closer than the page's reading distance.
        var view = sweep.Render(desk, desk.Center, desk.Turn + turn, tilt, distance * sweep.ReadingDistance(desk), blurSigma: 0.8f, noise: 4);

        var answer = await QueryAsync(QueryPicture.EncodeJpeg(view.Pixels, ViewSweep.PictureWidth, ViewSweep.PictureHeight));

        // The page looked at comes first; a neighbour in the picture may follow, a page not in the picture never.
        Assert.Equal(pageTargets, answer.Where(r => r.Page == page).Select(r => r.TargetId));
        // The comparison above looks only at results for the page itself, so for pages 8 and 9 it
        // demands none while neighbours may still be answered. With no expected target the list
        // may be empty, and answer[0] would throw.
        if (pageTargets.Length > 0)
            Assert.Equal(page, answer[0].Page);
        Assert.All(answer, r => Assert.Contains(r.Page, view.PagesInPicture));
    }

    [Fact]
    public async Task TwoPagesSideBySideAreBothAnswered()
    {
        var sweep = new ViewSweep(s_desk, seed: 1);
        var left = s_desk.FindPage("brochure-12-page-1")!;
        var right = s_desk.FindPage("brochure-12-page-2")!;
        // Aiming at the midpoint of the two centres from 1.3 times the reading distance brings
        // both pages into the picture. Blur and noise are 0, so the test depends on the layout
        // alone.
        var view = sweep.Render(left, (left.Center + right.Center) / 2, 0, 0, 1.3f * sweep.ReadingDistance(left), 0, 0);

        var answer = await QueryAsync(QueryPicture.EncodeJpeg(view.Pixels, ViewSweep.PictureWidth, ViewSweep.PictureHeight));

        // Sorting makes the rank of the two pages irrelevant, but a third page or a repeated one
        // still fails.
        Assert.Equal(["brochure-12-page-1", "brochure-12-page-2"], answer.Select(r => r.Page).Order());
    }

    [Theory]
    [InlineData(0)]     // black: a covered lens
    [InlineData(128)]   // blank grey
    [InlineData(255)]   // saturated
    public async Task APictureOfNoPageHasNoResults(byte shade)
    {
        // One grey byte per pixel, row after row, which is the layout EncodeJpeg is given
        // throughout this class.
        var pixels = Enumerable.Repeat(shade, ViewSweep.PictureWidth * ViewSweep.PictureHeight).ToArray();

        var answer = await QueryAsync(QueryPicture.EncodeJpeg(pixels, ViewSweep.PictureWidth, ViewSweep.PictureHeight));

        Assert.Empty(answer);
    }

    public static TheoryData<string, byte[], HttpStatusCode, string> BadUploads()
    {
        // A valid small picture. Cut in half it serves as the truncated case, and whole it goes
        // out under the wrong content type, so that there only the type is at fault.
        var whole = QueryPicture.EncodeJpeg(new byte[64 * 48], 64, 48);
        // Mat takes rows before columns, so this picture is 5472 wide and 3648 high, as the
        // expected message says: 19,961,856 pixels. One flat shade compresses well, so the refusal
        // is a 400 for its dimensions and not a 413 for its bytes.
        using var huge = new Mat(3648, 5472, MatType.CV_8UC1, Scalar.All(200));
        Cv2.ImEncode(".jpg", huge, out var twentyMegapixels);
        // The size case is one byte over MaxPictureBytes, the smallest body that must be refused
        // for its length. Its content is all zeros and no JPEG, yet the answer must be 413, so
        // size is judged before format.
        return new()
        {
            { "image/jpeg", whole[..(whole.Length / 2)], HttpStatusCode.BadRequest, "truncated" },
            { "image/jpeg", twentyMegapixels, HttpStatusCode.BadRequest, "5472 x 3648" },
            { "image/jpeg", "not a picture"u8.ToArray(), HttpStatusCode.BadRequest, "not a JPEG" },
            { "image/jpeg", new byte[CloudPictureEndpoints.MaxPictureBytes + 1], HttpStatusCode.RequestEntityTooLarge, "too large" },
            { "application/json", whole, HttpStatusCode.UnsupportedMediaType, "JPEG" },
        };
    }

    [Theory]
    [MemberData(nameof(BadUploads))]
    public async Task ABadUploadIsRefusedWithAQuotedReason(string contentType, byte[] body, HttpStatusCode status, string reason)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/cloud/picture") { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue(contentType);
        // The client waits for the service's word before sending, as a client uploading a large body should:
        // a refusal by size then arrives instead of a broken pipe.
        request.Headers.ExpectContinue = true;
        using var response = await Service.Client.SendAsync(request);

        Assert.Equal(status, response.StatusCode);
        // The reason is only a fragment of the message, so the wording around it may change, but
        // the body must remain a quoted JSON string.
        Assert.Contains(reason, JsonSerializer.Deserialize<string>(await response.Content.ReadAsStringAsync()));
    }

    /// <summary>
    /// Posts a JPEG and returns the results in the service's order, which the ranking check relies
    /// on. A status other than 200 fails here, before the JSON is read. The list is filled before
    /// the JsonDocument is disposed, so callers hold plain strings and no elements of a closed
    /// document.
    /// </summary>
    private async Task<IReadOnlyList<Result>> QueryAsync(byte[] jpeg)
    {
        using var content = new ByteArrayContent(jpeg);
        content.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        using var response = await Service.Client.PostAsync("api/cloud/picture", content);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return [.. answer.RootElement.GetProperty("results").EnumerateArray()
            .Select(r => new Result(r.GetProperty("targetId").GetString()!, r.GetProperty("page").GetString()!))];
    }

    private static Desk LoadSampleDesk()
    {
        // TryLoad reports failure through its error text; throwing it carries the reason into the
        // test output.
        if (!DeskFile.TryLoad(Path.Combine(PublicationServerOptions.SampleContentFolder, DeskFile.FileName), out var desk, out var error))
            throw new InvalidOperationException(error);
        return desk;
    }

    private sealed record Result(string TargetId, string Page);
}
