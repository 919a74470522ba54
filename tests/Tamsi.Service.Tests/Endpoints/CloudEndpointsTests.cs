/*
 * Checks the JSON endpoints api/cloud/init and api/cloud/query through the HTTP client of one
 * service, which xUnit shares among the tests of this class. A test posts its body with Post and
 * reads the answer as JSON. A page the cloud does not know is an ordinary 200 with an empty list,
 * while a body of the wrong shape is a 400, and the two theories keep these cases apart.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Tamsi.Service.Tests.SampleContent;

namespace Tamsi.Service.Tests.Endpoints;

public sealed class CloudEndpointsTests(ServiceFixture fixture) : IClassFixture<ServiceFixture>
{
    private ServiceUnderTest Service => fixture.Service;

    [Fact]
    public async Task InitAnswersTheNumberOfTargets()
    {
        using var response = await Post("api/cloud/init", "{}");

        using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // Tied to the sample content: a change in its number of cloud targets needs a new number
        // here.
        Assert.Equal(8, answer.RootElement.GetProperty("targets").GetInt32());
    }

    [Fact]
    public async Task AQueryForAKnownPageAnswersItsTargetAndMetadataText()
    {
        using var response = await Post("api/cloud/query", """{"page": "brochure-12-page-3"}""");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var result = Assert.Single(answer.RootElement.GetProperty("results").EnumerateArray());
        Assert.Equal("aeb7a7b827dd086d96aacaf08b0bc1c9", result.GetProperty("targetId").GetString());
        Assert.Equal("""{"brochureId":"12","pageIndex":"3"}""", result.GetProperty("metadata").GetString());
        // The metadata is a JSON string that itself holds JSON, so it is parsed a second time. The
        // text comparison above pins key order and the quoted numbers; this one shows that
        // CloudMetadata can read them.
        var metadata = JsonSerializer.Deserialize<CloudMetadata>(result.GetProperty("metadata").GetString()!)!;
        Assert.Equal(("12", "3"), (metadata.BrochureId, metadata.PageIndex));
    }

    [Theory]
    [InlineData("brochure-12-page-8")]   // printed, but in no database
    [InlineData("brochure-12-page-9")]   // an offline marker: the device knows it, the cloud does not
    [InlineData("")]
    public async Task AQueryForAPageTheCloudDoesNotKnowHasNoResults(string page)
    {
        // Serialising a dictionary keeps the key exactly "page" and escapes the value. The empty
        // case becomes {"page":""}, which is well formed and so gets 200, unlike the {} below,
        // which gets 400.
        using var response = await Post("api/cloud/query", JsonSerializer.Serialize(new Dictionary<string, string> { ["page"] = page }));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("""{"results":[]}""", await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("api/cloud/query", "")]
    [InlineData("api/cloud/query", "{}")]
    [InlineData("api/cloud/query", """{"page": 3}""")]
    [InlineData("api/cloud/query", "[\"brochure-12-page-1\"]")]
    [InlineData("api/cloud/query", "{\"page\": ")]
    [InlineData("api/cloud/init", "nope")]
    public async Task AMalformedQueryIs400WithAQuotedMessage(string path, string body)
    {
        using var response = await Post(path, body);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // Deserialising to string throws unless the body is one JSON string literal, so plain text
        // or an error object fails here too.
        Assert.False(string.IsNullOrEmpty(JsonSerializer.Deserialize<string>(await response.Content.ReadAsStringAsync())));
    }

    private async Task<HttpResponseMessage> Post(string path, string body) =>
        await Service.Client.PostAsync(path, new StringContent(body, Encoding.UTF8, "application/json"));
}
