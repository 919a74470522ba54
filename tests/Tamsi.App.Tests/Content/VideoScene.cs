/*
 * Assembles a page target, fake video players and the shell parts that video items use, so that
 * tests can place an item and drive its player by hand. A test makes item data with VideoItem or
 * CinemagraphItem, then passes it to PlaceVideo or PlaceCinemagraph, which share Place and return
 * the item with its fake player. Content owns the host, log, server and tracking engine, and the
 * other members reach them through it.
 */
using Tamsi.App.Content;
using Tamsi.App.Scenes;
using Tamsi.App.Tests.Publication;
using Tamsi.App.Shell;
using Tamsi.Platform.Ar;
using Tamsi.Records;
using Tamsi.TestSupport;
using Tamsi.TestSupport.Video;

namespace Tamsi.App.Tests.Content;

/// <summary>
/// Video and cinemagraph items on a page target, with the app's own templates, fake players,
/// the scene's full-screen video player, the back-action stack and the orientation switch.
/// </summary>
internal sealed class VideoScene : IDisposable
{
    public const string ClipPath = "/media/clip.mp4";
    /// <summary>
    /// The 12 and 3 in the path must match the publication and page number set as the last tracked
    /// image in the constructor, or UsageReports would count nothing.
    /// </summary>
    public const string PageLogPath = "/api/publication/12/artrackingimage/3/log";

    public VideoScene(ScriptedServiceServer server)
    {
        // Has to come first, because Host, Log and Ar all read from Content.
        Content = new ContentScene(server);
        // The fakes are registered before any item or the full-screen player is built, so that
        // players come from this factory. The casts in the Place methods rely on it.
        Host.Services.Set<Platform.Video.IVideoPlayerFactory>(Players);
        var shell = Host.CreateObject("App shell");
        shell.AddComponent<BackButtonHandler>();
        shell.AddComponent<RotationSettings>();
        FullScreen = FullScreenVideoTemplate.Build(Host.Engine);
        server.Respond(PageLogPath, 200, "{}");
        PublicationTestContext.SetLastTrackedImage(new ArTrackingImage { PublicationId = 12, PageNumber = 3 });
    }

    /// <summary>Usage reports that reached the service for the page.</summary>
    public int UsageReports => Content.Server.RequestsTo(PageLogPath).Count;

    public void PressBack() => Host.Input.PressBack();

    public ContentScene Content { get; }

    public TestHost Host => Content.Host;

    public CapturedLog Log => Content.Log;

    public ArTrackingEngine Ar => Content.Ar;

    public FakeVideoPlayerFactory Players { get; } = new();

    public FullScreenVideoCanvas FullScreen { get; }

    public string ClipUrl => Content.Url(ClipPath);

    public static ArContent VideoItem(string progressiveMp4Url, bool popup = false, string thumbnailUrl = "", string backgroundColor = "#FF0000", string textColor = "#00FF00")
    {
        // The address is set on the item as given, so an empty or broken one can be passed to test
        // how the item copes.
        var item = ContentScene.Item(InteractiveContentTypesAr.ARVideo, thumbnailUrl: thumbnailUrl, backgroundColor: backgroundColor, textColor: textColor);
        item.ContentData.ProgressiveMp4Url = progressiveMp4Url;
        item.ContentData.ShowInPopup = popup;
        return item;
    }

    /// <summary>Places a video item and runs its first frame with the page at <paramref name="status"/>.</summary>
    public (ARVideoContentBehaviour Item, FakeVideoPlayer Player) PlaceVideo(ArContent item, TrackingStatus status = TrackingStatus.Tracked)
    {
        var video = Place<ARVideoContentBehaviour>(VideoContentTemplates.Video(), item, status);
        // Read after Place has run the first frame. The cast throws if the item's player came from
        // a factory other than Players.
        return (video, (FakeVideoPlayer)video.VideoPlayer!);
    }

    /// <summary>
    /// Only changes the scripted status; no frame is stepped here, so the caller does that.
    /// </summary>
    public void SetPage(TrackingStatus status) => Ar.Script.SetStatus(Content.Target, status);

    public static ArContent CinemagraphItem(string originalMp4Url, string thumbnailUrl = "")
    {
        var item = ContentScene.Item(InteractiveContentTypesAr.ARCinemagraphVideo, thumbnailUrl: thumbnailUrl);
        item.ContentData.OriginalMp4Url = originalMp4Url;
        // A decoy: a cinemagraph that played this address instead of OriginalMp4Url would show up
        // in its player.
        item.ContentData.ProgressiveMp4Url = "https://elsewhere.example/not-this-one.mp4";
        return item;
    }

    /// <summary>Places a cinemagraph and runs its first frame with the page at <paramref name="status"/>.</summary>
    public (ARCinemagraphContentBehaviour Item, FakeVideoPlayer Player) PlaceCinemagraph(ArContent item, TrackingStatus status = TrackingStatus.Tracked)
    {
        var clip = Place<ARCinemagraphContentBehaviour>(VideoContentTemplates.Cinemagraph(), item, status);
        return (clip, (FakeVideoPlayer)clip.VideoManager!);
    }

    private T Place<T>(Platform.Engine.Template<ARContentBehaviour> template, ArContent item, TrackingStatus status)
        where T : ARContentBehaviour
    {
        // The status is set before the item is placed, so its first frame already sees the page as
        // tracked or not. Setting it afterwards would run that frame with the previous status.
        Ar.Script.SetStatus(Content.Target, status);
        var placed = Content.Place<T>(template, item);
        Host.Step();
        return placed;
    }

    public void Dispose() => Content.Dispose();
}
