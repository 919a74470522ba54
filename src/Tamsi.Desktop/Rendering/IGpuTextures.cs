using Raylib_cs;
using Tamsi.Platform.Rendering;

namespace Tamsi.Desktop.Rendering;

/// <summary>The GPU operations the texture cache needs; the real one calls the graphics library, tests count.</summary>
public interface IGpuTextures
{
    /// <summary>Makes a GPU texture from the CPU pixels; returns its id (0 when the upload failed).</summary>
    uint Upload(Texture texture, bool mipmaps);

    /// <summary>Replaces the pixels of a GPU texture of the same size.</summary>
    void Update(uint id, Texture texture, bool mipmaps);

    /// <summary>Makes the mipmap levels of a GPU texture from its full-size pixels and samples it through them.</summary>
    void GenerateMipmaps(uint id, Texture texture);

    void Unload(uint id);

    /// <summary>Makes a render target (colour texture and depth buffer).</summary>
    RenderTexture2D CreateTarget(int width, int height);

    void Unload(RenderTexture2D target);
}
