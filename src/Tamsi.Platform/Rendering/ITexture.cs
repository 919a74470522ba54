namespace Tamsi.Platform.Rendering;

/// <summary>
/// Something a quad or a material can show: a <see cref="Texture"/> (CPU pixels the renderer
/// uploads) or a <see cref="RenderTexture"/> (a GPU target a camera draws into).
/// </summary>
public interface ITexture
{
    /// <summary>Unique among textures of the same kind in the process.</summary>
    long Id { get; }

    int Width { get; }

    int Height { get; }

    string Name { get; }
}
