using System.Numerics;
using Tamsi.App.Shell;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Ui;

namespace Tamsi.App.Scenes;

/// <summary>
/// The loading screen: the app's name and a spinner on the brand colour, in front of
/// everything, until the AR tracking engine has initialised (then it removes itself, canvas
/// and all). The start-up scene shows the same ground without the spinner.
/// </summary>
internal static class LoadingOverlay
{
    public const int SortingOrder = 100;

    public static SceneObject Build(Engine engine)
    {
        var canvas = Splash(engine, "Loading screen");
        var spinner = SceneUi.Fixed(canvas.Rectangle, "Spinner", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -190f), new Vector2(132f, 132f));
        spinner.SceneObject.AddComponent(new RawImage { Texture = ShapeTextures.SpinnerArc, Color = SceneStyle.OnDark, RaycastTarget = false });
        spinner.SceneObject.AddComponent<Spinner>();
        canvas.SceneObject.AddComponent<LoadScreenbehaviour>();
        return canvas.SceneObject;
    }

    /// <summary>The brand ground with the app's name, catching every touch.</summary>
    public static Canvas Splash(Engine engine, string name)
    {
        var canvas = SceneUi.ScreenCanvas(engine, name, SortingOrder);
        SceneUi.Fill(SceneUi.Stretched(canvas.Rectangle, "Backdrop"), SceneStyle.BrandDark, catchesTouches: true);
        var wordmark = SceneUi.Fixed(canvas.Rectangle, "Wordmark", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(800f, 180f));
        SceneUi.Label(wordmark, "Tamsi", 150f, SceneStyle.OnDark);
        return canvas;
    }
}
