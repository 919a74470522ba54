using System.Numerics;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Ui;
using Tamsi.TestSupport;

namespace Tamsi.App.Tests.Shell;

/// <summary>
/// A test host with a screen whose size, orientation and safe area the test sets, and
/// canvases scaled by height against a 2048 × 2048 reference, as the app's are.
/// </summary>
public sealed class ScreenAdaptationScene : IDisposable
{
    public ScreenAdaptationScene(int width, int height, Rect? safeArea = null, ScreenOrientation orientation = ScreenOrientation.Portrait)
    {
        Host = TestHost.Create();
        Input = InputState.Of(Host.Engine);
        UiSystem.Of(Host.Engine);
        SetScreen(width, height, safeArea, orientation);
        Input.DeliverEvents();
    }

    public TestHost Host { get; }

    public InputState Input { get; }

    public CapturedLog Log => Host.Log;

    /// <summary>Queues a new screen; the next frame sees it.</summary>
    public void SetScreen(int width, int height, Rect? safeArea = null, ScreenOrientation orientation = ScreenOrientation.Portrait) =>
        Input.QueueScreen(width, height, orientation, safeArea ?? new Rect(0, 0, width, height));

    /// <summary>A root screen canvas scaled by height against 2048 × 2048.</summary>
    public Canvas ScreenCanvas(string name, params Component[] components)
    {
        var root = Host.CreateObject(name);
        var canvas = root.AddComponent(new Canvas { RenderMode = CanvasRenderMode.ScreenOverlay });
        root.AddComponent(new CanvasScaler
        {
            ScaleMode = CanvasScaleMode.ScaleWithScreenSize,
            ReferenceResolution = new Vector2(2048f, 2048f),
            MatchWidthOrHeight = 1f,
        });
        foreach (var component in components)
            root.AddComponent(component);
        return canvas;
    }

    /// <summary>A child anchored at its parent's top edge, <paramref name="height"/> tall, spanning the width.</summary>
    public static UiRectangle TopRow(UiRectangle parent, string name, float height)
    {
        var row = parent.CreateChild(name);
        row.SetAnchors(new Vector2(0f, 1f), new Vector2(1f, 1f));
        row.Pivot = new Vector2(0.5f, 1f);
        row.SizeDelta = new Vector2(0f, height);
        row.AnchoredPosition = Vector2.Zero;
        return row;
    }

    public static UiRectangle Stretched(UiRectangle parent, string name) => ShellScene.Stretched(parent, name);

    /// <summary>A rectangle's corners in screen pixels (origin bottom-left).</summary>
    public static Rect OnScreen(UiRectangle rectangle)
    {
        var rect = rectangle.Rect;
        var min = rectangle.LocalToScreenPoint(rect.Min);
        var max = rectangle.LocalToScreenPoint(rect.Max);
        return Rect.FromMinMax(Vector2.Min(min, max), Vector2.Max(min, max));
    }

    public void Dispose() => Host.Dispose();
}
