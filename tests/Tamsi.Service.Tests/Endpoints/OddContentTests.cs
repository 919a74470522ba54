using System.Net;
using System.Text.Json;
using Tamsi.Service.Security;
using Tamsi.TestSupport;

namespace Tamsi.Service.Tests.Endpoints;

/// <summary>
/// What a careless or hostile publisher may leave in the content folder breaks only itself:
/// FIFOs standing for media and records, a record with a key written twice, hard links to the
/// service's key and report database.
/// </summary>
public sealed class OddContentTests
{
    [SkippableFact]
    public async Task FifosRepeatedKeysAndHardLinksAreRefusedAndEverythingElseStillAnswers()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "FIFOs and hard links are made on Linux");
        await using var service = await ServiceUnderTest.StartAsync();
        var content = service.ContentFolder;
        SpecialFiles.MakeFifo(Path.Combine(content, "media", "fifo.mp4"));
        SpecialFiles.MakeFifo(Path.Combine(content, "records", "12", "fifo.json"));
        await File.WriteAllTextAsync(Path.Combine(content, "records", "12", "twice.json"), """{"pageWidth": 210, "pageHeight": 297, "pageWidth": 148, "arContent": []}""");
        SpecialFiles.MakeHardLink(Path.Combine(ServiceCertificate.FolderPath(service.DataFolder), ServiceCertificate.PfxFileName), Path.Combine(content, "media", "key.png"));
        SpecialFiles.MakeHardLink(Path.Combine(service.DataFolder, "reports.sqlite"), Path.Combine(content, "media", "reports.mp4"));

        // Many more requests for the FIFO than the server has threads: none may hang.
        var fifoAnswers = await Task.WhenAll(Enumerable.Range(0, 300).Select(_ => service.Client.GetAsync("media/fifo.mp4")));
        Assert.All(fifoAnswers, a => Assert.Equal(HttpStatusCode.NotFound, a.StatusCode));

        foreach (var page in new[] { "fifo", "twice" })
        {
            using var record = await service.Client.GetAsync($"api/publication/12/artrackingimage/{page}");
            Assert.Equal(HttpStatusCode.InternalServerError, record.StatusCode);
            Assert.Equal("The page record could not be read", JsonSerializer.Deserialize<string>(await record.Content.ReadAsStringAsync()));
        }

        foreach (var linked in new[] { "media/key.png", "media/reports.mp4" })
        {
            using var answer = await service.Client.GetAsync(linked);
            Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
        }

        using var publications = await service.Client.GetAsync("api/publications");
        Assert.Equal(HttpStatusCode.OK, publications.StatusCode);
        using var list = JsonDocument.Parse(await publications.Content.ReadAsStringAsync());
        Assert.Equal(["1", "2", "3", "4", "5", "10"], list.RootElement[0].GetProperty("pages").EnumerateArray().Select(p => p.GetString()!));
        using var intact = await service.Client.GetAsync("api/publication/12/artrackingimage/1");
        Assert.Equal(HttpStatusCode.OK, intact.StatusCode);
    }
}
