using System.Numerics;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;
using Tamsi.Platform.Rendering;

namespace Tamsi.App.Shell;

/// <summary>
/// What all canvas helpers of one engine share: the live helpers in creation order, the
/// screen as last seen, the wanted reference resolution and camera, and the events. One per
/// engine, so engines side by side share nothing.
/// </summary>
internal sealed class CanvasHelperState
{
    public List<CanvasHelper> Helpers { get; } = new();

    public bool ScreenChangeVarsInitialized { get; set; }

    public ScreenOrientation LastOrientation { get; set; }

    public Vector2 LastResolution { get; set; }

    public Rect LastSafeArea { get; set; }

    public Vector2 WantedReferenceResolution { get; set; } = CanvasHelper.DefaultReferenceResolution;

    public Camera? WantedCanvasCamera { get; set; }

    public bool IsLandscape { get; set; }

    public Action? OnOrientationChange { get; set; }

    public Action? OnResolutionChange { get; set; }

    public static CanvasHelperState Of(Engine engine) => engine.Services.GetOrAdd(static () => new CanvasHelperState());

    /// <summary>The current engine's state; a fresh, unshared one when no engine runs.</summary>
    public static CanvasHelperState Current => Engine.TryGetCurrent() is { } engine ? Of(engine) : new CanvasHelperState();
}
