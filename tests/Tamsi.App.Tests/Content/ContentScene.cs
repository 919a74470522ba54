using Tamsi.App.Content;
using Tamsi.App.Tests.Publication;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Ar.Simulation;
using Tamsi.Platform.Engine;
using Tamsi.Records;
using Tamsi.TestSupport;

namespace Tamsi.App.Tests.Content;

/// <summary>
/// Content items on a page target as the page target places them, with thumbnails and icons
/// served by the scripted server: the AR engine, a page target (its status set by script)
/// with a content canvas, and the publication addresses pointed at the server.
/// </summary>
internal sealed class ContentScene : IDisposable
{
    public const string ThumbnailPath = "/media/thumb.png";
    public const string MissingPath = "/media/missing.png";

    public ContentScene(ScriptedServiceServer server)
    {
        Server = server;
        Context = new PublicationTestContext(server);
        server.Respond(ThumbnailPath, 200, "image/png", TestPng.Gradient(4, 3));
        server.Respond(MissingPath, 404, "text/plain", "no such file"u8.ToArray());
        Ar = ArTrackingEngine.Install(Host.Engine, Desk.Empty, new ArTrackingSettings { InitializationDelaySeconds = 0 });
        var page = Host.CreateObject("Page target");
        Target = page.AddComponent<ImageTargetComponent>();
        ContentCanvas = page.CreateChild("Page canvas").CreateChild("Content canvas");
    }

    public ScriptedServiceServer Server { get; }

    public PublicationTestContext Context { get; }

    public TestHost Host => Context.Host;

    public CapturedLog Log => Context.Log;

    public ArTrackingEngine Ar { get; }

    public ImageTargetComponent Target { get; }

    public SceneObject ContentCanvas { get; }

    public string Url(string path) => Server.Origin + path;

    /// <summary>Clones <paramref name="template"/> on the content canvas and hands it <paramref name="item"/>, as the page target does.</summary>
    public T Place<T>(Template<ARContentBehaviour> template, ArContent item)
        where T : ARContentBehaviour
    {
        var content = (T)template.Clone(ContentCanvas, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        content.SetContent(item);
        return content;
    }

    public static ArContent Item(InteractiveContentTypesAr type, string thumbnailUrl = "", string text = "", string linkUrl = "", string backgroundColor = "", string textColor = "") => new()
    {
        Id = 42,
        ContentType = type,
        ContentData = new ArContentData
        {
            ThumbnailUrl = thumbnailUrl,
            Text = text,
            LinkUrl = linkUrl,
            BackgroundColor = backgroundColor,
            TextColor = textColor,
        },
    };

    public void Dispose() => Context.Dispose();
}
