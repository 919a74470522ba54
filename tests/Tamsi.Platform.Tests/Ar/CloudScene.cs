/*
 * Wires a recognition component to a local HTTP server through the real client, so tests exercise
 * the whole path from camera view to logged event. StartAsync starts the server and builds the
 * scene; tests then move the camera, step Rig.Host and read Log and Server. The scene owns the
 * server, the rig and the client, and must be disposed asynchronously.
 */
using System.Numerics;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.CloudService;
using Tamsi.Platform.Ar.DeskModel;

namespace Tamsi.Platform.Tests.Ar;

/// <summary>
/// A desk with two cloud pages, a page the cloud does not know and an offline marker, a
/// cloud recognition component on a handler object, and the loopback test server.
/// </summary>
internal sealed class CloudScene : IAsyncDisposable
{
    public const string Page3 = "brochure-12-page-3";
    public const string Page4 = "brochure-12-page-4";
    public const string LoosePage = "loose-page";
    public const string OfflinePage = "offline-page";
    public const string Metadata3 = """{"brochureId": "12", "pageIndex": "3"}""";
    public const string Metadata4 = """{"brochureId": "12", "pageIndex": "4"}""";

    private readonly HttpClient _client;

    private CloudScene(CloudTestServer server, Uri baseUrl)
    {
        Server = server;
        _client = new HttpClient();
        // Pages 0.21 m wide stand 0.5 m apart, which leaves gaps of 0.29 m so that aiming at one
        // page does not bring in its neighbour.
        var desk = new Desk(
        [
            ArRig.WhitePage(Page3, 0.210f, 0.297f, x: 0, z: 0),
            ArRig.WhitePage(Page4, 0.210f, 0.297f, x: 0.5f, z: 0),
            ArRig.WhitePage(LoosePage, 0.210f, 0.297f, x: 1.0f, z: 0),
            ArRig.WhitePage(OfflinePage, 0.210f, 0.297f, x: 1.5f, z: 0, deviceTarget: "marker-1"),
        ]);
        Rig = new ArRig(desk, service: new HttpCloudRecognitionService(_client, baseUrl));
        var handlerObject = Rig.Host.CreateObject("Cloud handler");
        Cloud = handlerObject.AddComponent(new CloudRecognition { QueryIntervalSeconds = 0.5, QueryTimeoutSeconds = 5 });
        Log = new CloudLog(bindResultsUnder: handlerObject);
        // Registered before any frame runs, so the log also catches the initialisation.
        Cloud.RegisterEventHandler(Log);
        LookAtEmptyDesk();
    }

    public CloudTestServer Server { get; }

    public ArRig Rig { get; }

    public ArTrackingEngine Ar => Rig.Ar;

    public CloudRecognition Cloud { get; }

    public CloudLog Log { get; }

    public static async Task<CloudScene> StartAsync(Uri? baseUrl = null)
    {
        var server = await CloudTestServer.StartAsync(new()
        {
            [Page3] = [("t-12-3", Metadata3)],
            [Page4] = [("t-12-4", Metadata4)],
        });
        // A given address replaces the server's own for the client, while the server keeps running
        // and can show that nothing reached it.
        return new CloudScene(server, baseUrl ?? server.BaseUrl);
    }

    /// <summary>
    /// The pages lie at z 0, so a camera at z 1.5 sees none of them.
    /// </summary>
    public void LookAtEmptyDesk() => Ar.Camera.JumpTo(new Vector3(0.25f, 0.35f, 1.5f));

    public void LookAt(string pageName) => Ar.AimAtPage(Ar.Desk.FindPage(pageName)!);

    /// <summary>Runs frames until cloud recognition is initialised and scanning.</summary>
    public void StartScanning()
    {
        Rig.Host.StepUntil(() => Cloud.IsScanning, 120, "cloud recognition scanning");
        // Expects a log with no earlier events, so call this before anything else has been
        // reported.
        Assert.Equal(["initialized", "scanning True"], Log.Events);
    }

    /// <summary>
    /// Compares the whole text, so an event must be given with its details, as in "result t-12-4".
    /// </summary>
    public int Count(string eventText) => Log.Events.Count(e => e == eventText);

    public async ValueTask DisposeAsync()
    {
        // The rig goes first so that no frame can send another request, then the server, and last
        // the client that the rig's service was using.
        Rig.Dispose();
        await Server.DisposeAsync();
        _client.Dispose();
    }
}
