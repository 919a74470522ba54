namespace Tamsi.Platform.Rendering;

/// <summary>
/// Draws into the frame's passes after the meshes: the UI registers itself with
/// <see cref="RenderSystem.AddCanvasPass"/>, so rendering needs no knowledge of the UI.
/// </summary>
internal interface ICanvasPass
{
    /// <summary>Adds what <paramref name="camera"/> sees, after its meshes; <paramref name="isScreenCamera"/> for the screen's own camera.</summary>
    void AddToCameraPass(Camera camera, RenderPass pass, bool isScreenCamera);

    /// <summary>Adds what is drawn over everything, in screen pixels.</summary>
    void AddToOverlayPass(RenderPass pass);
}
