/*
 * Creates, refills and frees four-byte-per-pixel GPU textures, and makes render targets. Upload
 * and GenerateMipmaps both end in Configure, which picks the filter by whether mipmaps are wanted.
 * Returned ids and targets stay allocated until the caller passes them to Unload.
 */
using Raylib_cs;
using Tamsi.Platform.Rendering;

namespace Tamsi.Desktop.Rendering;

/// <summary>Texture uploads and render targets through the graphics library; only valid while the window is open.</summary>
public sealed class RaylibGpuTextures : IGpuTextures
{
    public unsafe uint Upload(Texture texture, bool mipmaps)
    {
        uint id;
        // Pinning keeps the collector from moving the pixels while native code reads them; the
        // final 1 means only the full-size level is supplied.
        fixed (byte* pixels = texture.Pixels)
            id = Rlgl.LoadTexture(pixels, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0)
            return 0;
        Configure(id, texture, mipmaps);
        return id;
    }

    public unsafe void Update(uint id, Texture texture, bool mipmaps)
    {
        fixed (byte* pixels = texture.Pixels)
            Rlgl.UpdateTexture(id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, pixels);
        if (mipmaps)
            Configure(id, texture, mipmaps);
    }

    public void GenerateMipmaps(uint id, Texture texture) => Configure(id, texture, mipmaps: true);

    public void Unload(uint id) => Rlgl.UnloadTexture(id);

    public RenderTexture2D CreateTarget(int width, int height)
    {
        var target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        return target;
    }

    public void Unload(RenderTexture2D target) => Raylib.UnloadRenderTexture(target);

    private static unsafe void Configure(uint id, Texture texture, bool mipmaps)
    {
        // Only describes the existing texture for the calls below; no GPU memory is allocated
        // here.
        var gpu = new Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (mipmaps)
        {
            var levels = 1;
            Rlgl.GenTextureMipmaps(id, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, &levels);
            // The library filters across levels only when this count exceeds 1; a 256 × 64 texture
            // gets 9, down to 1 × 1.
            gpu.Mipmaps = levels;
        }

        Raylib.SetTextureFilter(gpu, mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
    }
}
