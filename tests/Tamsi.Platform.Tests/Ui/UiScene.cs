using System.Numerics;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;
using Tamsi.Platform.Ui;
using Tamsi.TestSupport;

namespace Tamsi.Platform.Tests.Ui;

/// <summary>A test host with a screen of a chosen size and one screen canvas, plus helpers to build and touch UI.</summary>
internal sealed class UiScene : IDisposable
{
    private UiScene(int width, int height, Vector2? referenceResolution, float match)
    {
        Host = TestHost.Create();
        Input = InputState.Of(Host.Engine);
        Input.QueueScreen(width, height, width > height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait);
        Input.DeliverEvents();
        Ui = UiSystem.Of(Host.Engine);
        var root = Host.CreateObject("Canvas");
        Canvas = root.AddComponent<Canvas>();
        if (referenceResolution is { } reference)
        {
            Scaler = root.AddComponent<CanvasScaler>();
            Scaler.ReferenceResolution = reference;
            Scaler.MatchWidthOrHeight = match;
        }
    }

    public TestHost Host { get; }

    public InputState Input { get; }

    public UiSystem Ui { get; }

    public Canvas Canvas { get; }

    public CanvasScaler? Scaler { get; }

    public UiRectangle Root => Canvas.Rectangle;

    public static UiScene Create(int width = 1000, int height = 2000, Vector2? referenceResolution = null, float match = 0f) =>
        new(width, height, referenceResolution, match);

    /// <summary>A child rectangle with point anchors at the parent's centre.</summary>
    public static UiRectangle Child(UiRectangle parent, string name, Vector2 size, Vector2? anchoredPosition = null)
    {
        var child = parent.CreateChild(name);
        child.SizeDelta = size;
        child.AnchoredPosition = anchoredPosition ?? Vector2.Zero;
        return child;
    }

    public static T With<T>(UiRectangle rectangle) where T : Component, new() => rectangle.SceneObject.AddComponent<T>();

    /// <summary>Finger goes down, then up one frame later, without moving.</summary>
    public void Tap(Vector2 position, int finger = 0) => Host.Input.Tap(position, finger);

    /// <summary>Finger goes down at <paramref name="from"/> and stays down.</summary>
    public void Press(Vector2 from, int finger = 0) => Host.Input.Press(from, finger);

    /// <summary>The finger moves from <paramref name="from"/> to <paramref name="to"/> in equal steps, one a frame.</summary>
    public void MoveTo(Vector2 from, Vector2 to, int steps, int finger = 0) => Host.Input.MoveTo(from, to, steps, finger);

    public void Lift(Vector2 at, int finger = 0) => Host.Input.Lift(at, finger);

    public void Dispose() => Host.Dispose();
}
