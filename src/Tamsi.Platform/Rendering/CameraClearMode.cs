namespace Tamsi.Platform.Rendering;

/// <summary>What a camera's pass clears before it draws.</summary>
public enum CameraClearMode
{
    /// <summary>Colour and depth: the pass starts from <see cref="Camera.ClearColor"/>.</summary>
    Color,

    /// <summary>Depth only: the pass draws over what earlier passes left.</summary>
    DepthOnly,

    Nothing,
}
