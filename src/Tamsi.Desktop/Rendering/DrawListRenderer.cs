using System.Numerics;
using Raylib_cs;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;
using LibraryColor = Raylib_cs.Color;
using SceneColor = Tamsi.Platform.Rendering.Color;
using SceneMesh = Tamsi.Platform.Rendering.Mesh;
using LibraryMaterial = Raylib_cs.Material;
using Mesh = Raylib_cs.Mesh;

namespace Tamsi.Desktop.Rendering;

/// <summary>
/// Draws one frame's <see cref="DrawList"/> with the graphics library: every pass into its
/// render texture, or into the phone screen's target. A pass clears as its camera says,
/// draws its background picture, its meshes with depth testing, then its quads in order,
/// alpha-blended ("source over" on straight alpha), each clipped by its clip rectangle.
/// Screen passes take pixels with the origin bottom-left, camera passes world points seen
/// through the pass's camera with perspective. Meshes go to the GPU once (<see cref="GpuMeshCache"/>)
/// and are drawn with one call each. Allocates nothing per frame.
/// </summary>
public sealed unsafe class DrawListRenderer : IDisposable
{
    private readonly GpuTextureCache _textures;
    private readonly GpuMeshCache _meshes = new(new RaylibGpuMeshes());
    private LibraryMaterial _material;
    private bool _hasMaterial;
    private bool _scissorOn;
    private Rect _scissor;

    public DrawListRenderer(GpuTextureCache textures)
    {
        _textures = textures;
    }

    /// <summary>Renders <paramref name="list"/>; screen passes go into <paramref name="screen"/>, sized as the list's screen.</summary>
    public void Render(DrawList list, RenderTexture2D screen)
    {
        StraightAlphaBlend.Begin();

        _meshes.BeginFrame(list.FrameNumber);
        // Passes in a row into one target share one binding of it: each change of target ends
        // a batch of the software rasteriser's work. The screen starts black unless its first
        // pass, coming first, clears it anyway.
        uint bound = 0;
        if (!(list.PassCount > 0 && list.GetPass(0) is { Target: null, ClearMode: CameraClearMode.Color }))
        {
            Raylib.BeginTextureMode(screen);
            Raylib.ClearBackground(LibraryColor.Black);
            bound = screen.Id;
        }

        for (var i = 0; i < list.PassCount; i++)
        {
            var pass = list.GetPass(i);
            if (pass.Target is { IsReleased: true })
                continue;
            var target = pass.Target is { } texture ? _textures.TargetFor(texture) : screen;
            if (target.Id != bound)
            {
                if (bound != 0)
                    Raylib.EndTextureMode();
                Raylib.BeginTextureMode(target);
                bound = target.Id;
            }

            RenderPass(pass, target);
        }

        if (bound != 0)
            Raylib.EndTextureMode();
        StraightAlphaBlend.End();
        _meshes.EndFrame();
    }

    public void Dispose()
    {
        _meshes.Dispose();
        if (_hasMaterial)
        {
            // The default material's texture is the library's own: only the map table is ours to free.
            Raylib.MemFree(_material.Maps);
            _hasMaterial = false;
        }
    }

    /// <summary>Draws one pass into <paramref name="target"/>, which is bound already.</summary>
    private void RenderPass(RenderPass pass, RenderTexture2D target)
    {
        Rlgl.DisableBackfaceCulling();
        var width = target.Texture.Width;
        var height = target.Texture.Height;
        Clear(pass);

        if (pass.BackgroundTexture is { } background)
        {
            UsePixels(width, height);
            DrawQuad(new Vector3(0, 0, 0), new Vector3(0, height, 0), new Vector3(width, height, 0), new Vector3(width, 0, 0), Rect.Unit, background, SceneColor.White);
        }

        if (pass.Camera is { } camera)
        {
            UseCamera(camera);
            if (pass.Meshes.Count > 0)
            {
                Rlgl.EnableDepthTest();
                Rlgl.EnableDepthMask();
                foreach (ref readonly var mesh in pass.MeshSpan)
                    DrawMesh(mesh);
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthTest();
            }
        }
        else
        {
            UsePixels(width, height);
        }

        foreach (ref readonly var quad in pass.QuadSpan)
        {
            Clip(quad.HasClip, quad.Clip, width, height);
            DrawQuad(quad.Corner0, quad.Corner1, quad.Corner2, quad.Corner3, quad.Uv, quad.Texture, quad.Color);
        }

        Clip(false, default, width, height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Clear(RenderPass pass)
    {
        switch (pass.ClearMode)
        {
            case CameraClearMode.Color:
                Raylib.ClearBackground(ToLibrary(pass.ClearColor));
                break;
            case CameraClearMode.DepthOnly:
                // A clear with colour writes off touches the depth buffer only.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
    }

    private static void UsePixels(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(SceneFrame.PixelsToClip(width, height));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
    }

    private static void UseCamera(in CameraView camera)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(SceneFrame.WorldToClip(camera));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
    }

    private void Clip(bool hasClip, Rect clip, int width, int height)
    {
        if (!hasClip)
        {
            if (_scissorOn)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableScissorTest();
                _scissorOn = false;
            }

            return;
        }

        if (_scissorOn && clip == _scissor)
            return;
        Rlgl.DrawRenderBatchActive();
        var x0 = Math.Clamp((int)MathF.Floor(clip.XMin), 0, width);
        var y0 = Math.Clamp((int)MathF.Floor(clip.YMin), 0, height);
        var x1 = Math.Clamp((int)MathF.Ceiling(clip.XMax), x0, width);
        var y1 = Math.Clamp((int)MathF.Ceiling(clip.YMax), y0, height);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, y0, x1 - x0, y1 - y0);
        _scissorOn = true;
        _scissor = clip;
    }

    private void DrawQuad(Vector3 lowerLeft, Vector3 upperLeft, Vector3 upperRight, Vector3 lowerRight, Rect uv, ITexture? texture, SceneColor color)
    {
        var topRowFirst = true;
        uint id;
        if (texture is null)
        {
            id = Rlgl.GetTextureIdDefault();
        }
        else
        {
            id = _textures.TextureIdFor(texture, out topRowFirst);
            if (id == 0)
                return;
        }

        var c = ToLibrary(color);
        var u0 = uv.XMin;
        var u1 = uv.XMax;
        var t0 = SceneFrame.TextureT(uv.YMin, topRowFirst);
        var t1 = SceneFrame.TextureT(uv.YMax, topRowFirst);
        Rlgl.SetTexture(id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u0, t0);
        Rlgl.Vertex3f(lowerLeft.X, lowerLeft.Y, lowerLeft.Z);
        Rlgl.TexCoord2f(u0, t1);
        Rlgl.Vertex3f(upperLeft.X, upperLeft.Y, upperLeft.Z);
        Rlgl.TexCoord2f(u1, t1);
        Rlgl.Vertex3f(upperRight.X, upperRight.Y, upperRight.Z);
        Rlgl.TexCoord2f(u1, t0);
        Rlgl.Vertex3f(lowerRight.X, lowerRight.Y, lowerRight.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawMesh(in MeshDraw draw)
    {
        var mesh = draw.Mesh;
        var material = draw.Material;
        var topRowFirst = true;
        var id = material.MainTexture is { } texture ? _textures.TextureIdFor(texture, out topRowFirst) : Rlgl.GetTextureIdDefault();
        if (id == 0)
            return;
        var c = ToLibrary(material.Color);
        if (_meshes.TryGet(mesh, topRowFirst, out var gpu))
        {
            DrawUploaded(gpu, id, c, draw.LocalToWorld);
            return;
        }

        var vertices = mesh.VertexData;
        var uv = mesh.UvData;
        var hasUv = uv.Length == vertices.Length;
        var localToWorld = draw.LocalToWorld;

        // The batch starts each draw as quads with the default texture: a triangle draw must
        // begin on an empty batch and take its texture after Begin, or it loses the texture.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.SetTexture(id);
        for (var submesh = 0; submesh < mesh.SubMeshCount; submesh++)
        {
            var triangles = mesh.TriangleData(submesh);
            for (var i = 0; i + 2 < triangles.Length; i += 3)
            {
                Rlgl.CheckRenderBatchLimit(3);
                for (var k = 0; k < 3; k++)
                {
                    var index = triangles[i + k];
                    var world = Vector3.Transform(vertices[index], localToWorld);
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                    if (hasUv)
                        Rlgl.TexCoord2f(uv[index].X, SceneFrame.TextureT(uv[index].Y, topRowFirst));
                    Rlgl.Vertex3f(world.X, world.Y, world.Z);
                }
            }
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>One draw of a mesh already on the GPU; the pass's matrices take world points, so the model matrix is the mesh's pose.</summary>
    private void DrawUploaded(Mesh gpu, uint textureId, LibraryColor color, Matrix4x4 localToWorld)
    {
        if (!_hasMaterial)
        {
            _material = Raylib.LoadMaterialDefault();
            _hasMaterial = true;
        }

        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Texture2D { Id = textureId, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        Rlgl.DrawRenderBatchActive();
        Raylib.DrawMesh(gpu, _material, Matrix4x4.Transpose(localToWorld));
    }

    private static LibraryColor ToLibrary(SceneColor color) => new(Channel(color.R), Channel(color.G), Channel(color.B), Channel(color.A));

    private static byte Channel(float value) => (byte)Math.Clamp(MathF.Round(value * 255f), 0f, 255f);
}
