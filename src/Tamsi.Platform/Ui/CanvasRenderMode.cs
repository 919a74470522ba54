namespace Tamsi.Platform.Ui;

public enum CanvasRenderMode
{
    /// <summary>Drawn directly over the screen: one world unit is one screen pixel, origin bottom-left.</summary>
    ScreenOverlay,

    /// <summary>A flat object in the scene, seen through a camera (a page canvas lying on the paper).</summary>
    WorldSpace,
}
