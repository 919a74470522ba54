/*
 * Runs recognition end to end in one process: a publication server on loopback, the app's host
 * wired to it through AppHost.Install, and a pixel tracker working from the engine's camera. The
 * test first scans where no page should be found, then jumps the camera to one page and steps the
 * host until the target is tracked. TrackingHandler joins the two halves: it turns the cloud
 * result into the target whose position and rotation are compared with the page.
 */
using System.Numerics;
using System.Security.Cryptography;
using Tamsi.App.Hosting;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.CloudService;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Ar.Simulation;
using Tamsi.Platform.Device;
using Tamsi.Platform.Engine;
using Tamsi.Service;
using Tamsi.Service.Configuration;
using Tamsi.TestSupport;

namespace Tamsi.Vision.Tests;

/// <summary>The engine recognising and tracking from pixels against the real service on loopback, installed by the app's host as the program ships.</summary>
public sealed class PixelRecognitionTests
{
    [Theory]
    [InlineData(3, 0f, 0f)]
    [InlineData(5, 25f, 20f)]
    public async Task APageInThePictureIsRecognisedByTheServiceAndTrackedWhereItLies(int number, float turn, float tilt)
    {
        // Disposal runs in reverse order of these declarations, so the server stops before the
        // folder holding its data is deleted.
        using var folder = new TempFolder();
        await using var server = await PublicationServer.StartAsync(new PublicationServerOptions { DataFolder = folder.Path });
        using var client = PinnedClient(server.CertificateThumbprint);
        using var host = TestHost.Create();
        using var tracker = new PixelPageTracker();
        AppHost.Install(host.Engine, new AppBackends
        {
            Transport = host.Transport,
            Device = new DeviceInfo(folder.File("device"), SourceTree.Assets),
            Browser = new RecordingUrlLauncher(),
            Desk = SampleDesk.Desk,
            Tracking = new ArTrackingSettings { InitializationDelaySeconds = 0 },
            CloudRecognition = new HttpCloudRecognitionService(client, new Uri(server.BaseUrl)),
            PixelTracker = tracker,
            PictureEncoder = new JpegQueryEncoder(),
        });
        var ar = ArTrackingEngine.Find(host.Engine)!;
        Assert.True(ar.UsesPixels);
        var handlerObject = host.CreateObject("Cloud handler");
        var cloud = handlerObject.AddComponent(new CloudRecognition());
        var handler = new TrackingHandler(host);
        cloud.RegisterEventHandler(handler);
        ar.Camera.JumpTo(new Vector3(3, 0.4f, 3));
        host.StepUntil(() => cloud.IsScanning, 120, "cloud recognition scanning");
        // Scanning for 0.6 s here must bring no result; the handler keeps its first one, so an
        // early answer would hide the page's.
        host.StepFor(0.6);
        Assert.Null(handler.Result);

        var page = SampleDesk.Page(number);
        // The tilted camera is set back along z: 0.15 × sin 20° is about 0.051, and nothing at
        // tilt 0. The turn is added to the page's own.
        ar.Camera.JumpTo(new Vector3(page.X, 0.4f, page.Z - 0.15f * MathF.Sin(tilt * MathF.PI / 180)), page.Turn + turn, tilt);
        var frames = host.StepUntil(() => handler.Target?.Status == TrackingStatus.Tracked, 120, "the page tracked");

        Assert.InRange(frames * host.FrameDelta, 0, 1.0);
        Assert.Equal(page, handler.Result!.Page);
        Assert.Contains($"\"pageIndex\":\"{number}\"", handler.Result.MetadataText);
        var target = handler.Target!.Transform;
        Assert.InRange(Vector3.Distance(target.WorldPosition, page.Center), 0, 0.003f);
        // The absolute value is needed because q and -q are the same rotation, and Min because
        // rounding above 1 would make Acos return NaN. The 1° limit needs a dot product of about
        // 0.99996.
        var angle = 2 * MathF.Acos(MathF.Min(1, MathF.Abs(Quaternion.Dot(target.WorldRotation, page.Rotation)))) * 180 / MathF.PI;
        Assert.InRange(angle, 0, 1f);
    }

    private static HttpClient PinnedClient(string thumbprint)
    {
        var handler = new SocketsHttpHandler();
        // Replaces the default certificate check with a match on the SHA-256 hash. The comparison
        // is case-sensitive and GetCertHashString gives upper-case hex, so the thumbprint must
        // too.
        handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, _) =>
            certificate is not null && certificate.GetCertHashString(HashAlgorithmName.SHA256) == thumbprint;
        return new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(10) };
    }

    /// <summary>Tracks the first search result on a new scene object, as the app's handler does.</summary>
    private sealed class TrackingHandler(TestHost host) : ICloudRecognitionHandler
    {
        private CloudResultTracker? _finder;

        public CloudSearchResult? Result { get; private set; }

        public ImageTargetComponent? Target { get; private set; }

        public void WhenCloudInitialized(CloudResultTracker finder) => _finder = finder;

        public void WhenInitError(CloudInitState state) => throw new InvalidOperationException("init error " + state);

        public void WhenUpdateError(CloudUpdateState state)
        {
        }

        public void WhenScanningChanged(bool scanning)
        {
        }

        public void WhenNewSearchResult(CloudSearchResult result)
        {
            // Later results are dropped, so Result and Target stay a pair. WhenCloudInitialized
            // must have set the finder before the first one arrives.
            if (Result is not null)
                return;
            Result = result;
            Target = _finder!.TrackSearchResult(result, host.CreateObject("Page target"));
        }
    }
}
