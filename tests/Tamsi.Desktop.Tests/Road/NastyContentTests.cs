using System.Text;
using Tamsi.Desktop.Tests.Hosting;
using Tamsi.Service;
using Tamsi.Service.Configuration;
using Tamsi.Stress.Road;
using Tamsi.TestSupport;

namespace Tamsi.Desktop.Tests.Road;

/// <summary>
/// The nastiest content the whole-road fuzzer met, kept as cases: each goes through the real
/// service on loopback and the app with every viewer, with a reader aiming, tapping and
/// closing. None may crash, hang, throw out of the road or leave an alert or viewer open.
/// </summary>
[Collection(ProcessLogCollection.Name)]
public sealed class NastyContentTests : IClassFixture<NastyContentTests.Rig>
{
    private readonly RoadRig _rig;

    public NastyContentTests(Rig rig)
    {
        _rig = rig.Road;
    }

    public static TheoryData<string, string, string> Cases => new()
    {
        // Once an unbounded read of /dev/zero that ran out of memory on the frame loop.
        { "desk picture linked to /dev/zero", "pages/brochure-12-page-1.png", nameof(SpecialFile.LinkToZeroDevice) },
        { "desk file linked to /dev/zero", PristineFolder.Desk, nameof(SpecialFile.LinkToZeroDevice) },
        { "cloud targets linked to /dev/zero", PristineFolder.CloudTargets, nameof(SpecialFile.LinkToZeroDevice) },
        { "record that is a folder", "records/12/1.json", nameof(SpecialFile.Folder) },
        { "record linked to itself", "records/12/2.json", nameof(SpecialFile.LinkToItself) },
        { "record with a 10 MB string", "records/12/3.json", "10 MB string" },
        { "record nested 20,000 deep", "records/12/1.json", "deep objects" },
        { "record with invalid UTF-8", "records/12/4.json", "invalid UTF-8" },
        { "record with duplicate keys", "records/12/2.json", "duplicate keys" },
        { "cloud targets with duplicate keys", PristineFolder.CloudTargets, "duplicate keys" },
        { "cloud targets truncated", PristineFolder.CloudTargets, "truncated" },
        { "desk with huge numbers", PristineFolder.Desk, "huge numbers" },
        { "panorama claiming 60000 x 60000 pixels", "media/panorama/meadow.jpg", "PNG claiming 60000 x 60000" },
        { "gallery picture cut to 3000 bytes", "media/gallery/spring-1-medium.jpg", "cut to 3000 bytes" },
        { "video of garbage behind an MP4 header", "media/video/welcome.mp4", "MP4 header then garbage" },
        { "desk picture of 10 MB of random bytes", "pages/brochure-12-page-2.png", "10 MB of random bytes" },
        // Once a dead process: the video library decoded pictures with the system's libjpeg and
        // libpng, whose calls had been bound to OpenCV's own copies of them.
        { "video address naming a JPEG picture", "records/12/1.json", VideoNamingAPicture },
        { "video that is a JPEG start then garbage", "media/video/welcome.mp4", "JPEG start then garbage" },
        { "video that is a PNG signature then garbage", "media/video/welcome.mp4", "PNG signature then garbage" },
    };

    private const string VideoNamingAPicture = "video address naming a picture";

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void NothingCrashesHangsThrowsOrStaysOpen(string what, string path, string kind)
    {
        var change = Enum.TryParse<SpecialFile>(kind, out var special)
            ? new ContentMutation(path, kind, Special: special)
            : Make(path, kind);

        // The video cases look at page 1, whose video plays as it comes into view.
        var outcome = _rig.Run([change], seed: what.Length, page: what.StartsWith("video", StringComparison.Ordinal) ? 1 : null);

        Assert.True(outcome.IsClean, $"{what}:\n{string.Join("\n", outcome.Crashes.Concat(outcome.Exceptions).Concat(outcome.Unclosable))}");
    }

    private ContentMutation Make(string path, string kind)
    {
        if (kind == VideoNamingAPicture)
        {
            var record = Encoding.UTF8.GetString(_rig.Folder.Bytes(path));
            Assert.Contains("media/video/welcome.mp4", record, StringComparison.Ordinal);
            return new ContentMutation(path, kind, Encoding.UTF8.GetBytes(record.Replace("media/video/welcome.mp4", "media/thumbnails/welcome.jpg", StringComparison.Ordinal)));
        }

        var maker = NastyBytes.Json.Concat(NastyBytes.Media).First(n => n.Name == kind).Make;
        return new ContentMutation(path, kind, maker(_rig.Folder.Bytes(path), new Random(7)));
    }

    public sealed class Rig : IAsyncLifetime
    {
        public RoadRig Road { get; private set; } = null!;

        public async Task InitializeAsync()
        {
            // OpenCV first, as in the program, where the service's picture index loads it at the start.
            Tamsi.Vision.VisionLibrary.TryLoad(out _);
            Road = await RoadRig.StartAsync(PublicationServerOptions.SampleContentFolder);
        }

        public async Task DisposeAsync() => await Road.DisposeAsync();
    }
}
