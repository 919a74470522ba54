/*
 * Tests how the cloud target database is read, first from text through Parse and then from the
 * file in a content folder. Parse must either give the targets or throw InvalidDataException. The
 * last two tests put a bad file in a running service's folder, one to read it directly and one to
 * ask over HTTP.
 */
using Tamsi.Service.Content;

namespace Tamsi.Service.Tests.Content;

public sealed class CloudTargetDatabaseTests
{
    [Fact]
    public void MetadataMayBeAnObjectOrTheTextItself()
    {
        var targets = CloudTargetDatabase.Parse("""
            {"targets": [
              {"targetId": "a", "page": "p1", "metadata": {"brochureId": "12", "pageIndex": "1"}},
              {"targetId": "b", "page": "p2", "metadata": "{\"brochureId\": \"12\", \"pageIndex\": \"2\"}"}
            ]}
            """);

        // An object is written out again without spaces, while metadata given as text loses its
        // escapes but keeps its own spacing.
        Assert.Equal(["""{"brochureId":"12","pageIndex":"1"}""", """{"brochureId": "12", "pageIndex": "2"}"""], targets.Select(t => t.Metadata));
    }

    /// <summary>
    /// The cases cover a wrong shape at the top, a missing id, page or metadata, metadata that is a
    /// number, and one id used for two pages. In that last case both targets are sound alone, yet
    /// the whole text is refused.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("""{"targets": {}}""")]
    [InlineData("""{"targets": [{"page": "p", "metadata": {}}]}""")]
    [InlineData("""{"targets": [{"targetId": "a", "metadata": {}}]}""")]
    [InlineData("""{"targets": [{"targetId": "a", "page": "p"}]}""")]
    [InlineData("""{"targets": [{"targetId": "a", "page": "p", "metadata": 3}]}""")]
    [InlineData("""{"targets": [{"targetId": "a", "page": "p", "metadata": {}}, {"targetId": "a", "page": "q", "metadata": {}}]}""")]
    public void ABrokenDatabaseIsReportedNotHalfRead(string json)
    {
        Assert.Throws<InvalidDataException>(() => CloudTargetDatabase.Parse(json));
    }

    [Fact]
    public async Task ADatabaseLinkedToAnEndlessDeviceIsRefusedNotReadWithoutEnd()
    {
        await using var service = await ServiceUnderTest.StartAsync();
        var file = Path.Combine(service.ContentFolder, "cloud-targets.json");
        // A link cannot be created where a file already exists, so the intact database goes first.
        File.Delete(file);
        File.CreateSymbolicLink(file, "/dev/zero");

        var database = new CloudTargetDatabase(new ContentFolder(service.ContentFolder));

        // The constructor above must succeed; the refusal is due when Targets is read. A plain
        // read to the end of this device would never finish.
        var refused = Assert.Throws<InvalidDataException>(() => database.Targets);
        Assert.Contains("a character device, not a regular file", refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ADamagedDatabaseFileMakesQueriesFailLoudlyUntilItIsMended()
    {
        await using var service = await ServiceUnderTest.StartAsync();
        var file = Path.Combine(service.ContentFolder, "cloud-targets.json");
        var intact = await File.ReadAllTextAsync(file);

        await File.WriteAllTextAsync(file, "{\"targets\": [");
        using var broken = await service.Client.PostAsync("api/cloud/init", new StringContent("{}"));
        await File.WriteAllTextAsync(file, intact);
        // Both writes may fall within one tick of the file clock. Five seconds ahead makes the
        // mended file's time differ from the damaged one's.
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddSeconds(5));
        using var mended = await service.Client.PostAsync("api/cloud/init", new StringContent("{}"));

        Assert.Equal(System.Net.HttpStatusCode.InternalServerError, broken.StatusCode);
        Assert.Equal("{\"targets\":8}", await mended.Content.ReadAsStringAsync());
    }
}
