using System.Numerics;
using Raylib_cs;
using Tamsi.Desktop.Rendering;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;
using Color = Raylib_cs.Color;
using Material = Raylib_cs.Material;
using Mesh = Raylib_cs.Mesh;

namespace Tamsi.LoopBench;

/// <summary>
/// The GPU work of one of the app's frames, copied once from its draw list and drawn again
/// with plain calls of the window library: every pass into a target of its size, cleared as it
/// was, its meshes (the same vertices and triangles, uploaded once) through the pass's camera,
/// its quads at their corners; each texture replaced by one of the same size. So the bare loop
/// draws what the app draws (a panorama's sphere as a sphere, not a quad), and its ratio
/// measures the app's own work. Drawing allocates nothing.
/// </summary>
internal sealed unsafe class DrawListReplay : IDisposable
{
    private readonly Pass[] _passes;
    private readonly Dictionary<(int Width, int Height), Texture2D> _textures = new();
    private readonly Dictionary<long, RenderTexture2D> _targets = new();
    private readonly List<Mesh> _meshes = new();
    private readonly RaylibGpuMeshes _gpu = new();
    private Material _material;

    public DrawListReplay(DrawList list)
    {
        _material = Raylib.LoadMaterialDefault();
        _passes = new Pass[list.PassCount];
        for (var i = 0; i < list.PassCount; i++)
            _passes[i] = Copy(list.GetPass(i));
    }

    /// <summary>Meshes and quads copied, for the bench's own line about what it draws.</summary>
    public (int Meshes, int Quads) Counts => (_passes.Sum(p => p.Meshes.Length), _passes.Sum(p => p.Quads.Length));

    /// <summary>Draws the frame; passes without a target of their own go into <paramref name="screen"/>.</summary>
    public void Draw(RenderTexture2D screen)
    {
        StraightAlphaBlend.Begin();
        uint bound = 0;
        foreach (var pass in _passes)
        {
            var target = pass.Target is { } id ? _targets[id] : screen;
            if (target.Id != bound)
            {
                if (bound != 0)
                    Raylib.EndTextureMode();
                Raylib.BeginTextureMode(target);
                bound = target.Id;
            }

            Draw(pass);
        }

        if (bound != 0)
            Raylib.EndTextureMode();
        StraightAlphaBlend.End();
    }

    public void Dispose()
    {
        foreach (var mesh in _meshes)
            Raylib.UnloadMesh(mesh);
        foreach (var texture in _textures.Values)
            Raylib.UnloadTexture(texture);
        foreach (var target in _targets.Values)
            Raylib.UnloadRenderTexture(target);
        Raylib.MemFree(_material.Maps);
    }

    private void Draw(Pass pass)
    {
        Rlgl.DisableBackfaceCulling();
        if (pass.Clear is { } clear)
            Raylib.ClearBackground(clear);
        else if (pass.ClearDepth)
        {
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(pass.Projection);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        if (pass.Meshes.Length > 0)
        {
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            foreach (var mesh in pass.Meshes)
            {
                _material.Maps[(int)MaterialMapIndex.Albedo].Texture = mesh.Texture;
                _material.Maps[(int)MaterialMapIndex.Albedo].Color = mesh.Color;
                Rlgl.DrawRenderBatchActive();
                Raylib.DrawMesh(mesh.Gpu, _material, mesh.Model);
            }

            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthTest();
        }

        Rect? clip = null;
        foreach (var quad in pass.Quads)
        {
            if (quad.Clip != clip)
                Clip(quad.Clip, pass.Width, pass.Height);
            clip = quad.Clip;
            Rlgl.SetTexture(quad.Texture);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(quad.Color.R, quad.Color.G, quad.Color.B, quad.Color.A);
            Corner(quad.Uv.XMin, quad.Uv.YMin, quad.Corners[0]);
            Corner(quad.Uv.XMin, quad.Uv.YMax, quad.Corners[1]);
            Corner(quad.Uv.XMax, quad.Uv.YMax, quad.Corners[2]);
            Corner(quad.Uv.XMax, quad.Uv.YMin, quad.Corners[3]);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }

        if (clip is not null)
            Clip(null, pass.Width, pass.Height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Quads clipped to a rectangle of the target's pixels (origin bottom-left), as the app's renderer clips them.</summary>
    private static void Clip(Rect? clip, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        if (clip is not { } r)
        {
            Rlgl.DisableScissorTest();
            return;
        }

        var x0 = Math.Clamp((int)MathF.Floor(r.XMin), 0, width);
        var y0 = Math.Clamp((int)MathF.Floor(r.YMin), 0, height);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, y0, Math.Clamp((int)MathF.Ceiling(r.XMax), x0, width) - x0, Math.Clamp((int)MathF.Ceiling(r.YMax), y0, height) - y0);
    }

    private static void Corner(float u, float v, Vector3 point)
    {
        Rlgl.TexCoord2f(u, 1f - v);
        Rlgl.Vertex3f(point.X, point.Y, point.Z);
    }

    private Pass Copy(RenderPass pass)
    {
        long? target = null;
        if (pass.Target is { } texture)
        {
            if (!_targets.ContainsKey(texture.Id))
                _targets[texture.Id] = Raylib.LoadRenderTexture(texture.Width, texture.Height);
            target = texture.Id;
        }

        var projection = pass.Camera is { } camera ? SceneFrame.WorldToClip(camera) : SceneFrame.PixelsToClip(pass.Width, pass.Height);
        var meshes = new List<MeshCopy>();
        foreach (var draw in pass.Meshes)
        {
            if (!_gpu.TryUpload(draw.Mesh, topRowFirst: true, out var gpu))
                continue;
            _meshes.Add(gpu);
            meshes.Add(new MeshCopy(gpu, TextureLike(draw.Material.MainTexture), Library(draw.Material.Color), Matrix4x4.Transpose(draw.LocalToWorld)));
        }

        var quads = pass.Quads.Select(q => new QuadCopy([q.Corner0, q.Corner1, q.Corner2, q.Corner3], q.Uv, TextureLike(q.Texture).Id, Library(q.Color), q.HasClip ? q.Clip : null)).ToArray();
        Color? clear = pass.ClearMode == CameraClearMode.Color ? Library(pass.ClearColor) : null;
        return new Pass(target, pass.Width, pass.Height, clear, pass.ClearMode == CameraClearMode.DepthOnly, projection, meshes.ToArray(), quads);
    }

    /// <summary>A texture of the same size as <paramref name="texture"/> (the library's white pixel for none), made once a size.</summary>
    private Texture2D TextureLike(ITexture? texture)
    {
        if (texture is null)
            return new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var size = (texture.Width, texture.Height);
        if (!_textures.TryGetValue(size, out var made))
        {
            var image = Raylib.GenImageChecked(texture.Width, texture.Height, 16, 16, new Color(235, 232, 225, 255), new Color(60, 70, 90, 255));
            made = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            Raylib.SetTextureFilter(made, TextureFilter.Bilinear);
            _textures[size] = made;
        }

        return made;
    }

    private static Color Library(Tamsi.Platform.Rendering.Color color) =>
        new((byte)Math.Clamp(MathF.Round(color.R * 255f), 0f, 255f), (byte)Math.Clamp(MathF.Round(color.G * 255f), 0f, 255f),
            (byte)Math.Clamp(MathF.Round(color.B * 255f), 0f, 255f), (byte)Math.Clamp(MathF.Round(color.A * 255f), 0f, 255f));

    private sealed record Pass(long? Target, int Width, int Height, Color? Clear, bool ClearDepth, Matrix4x4 Projection, MeshCopy[] Meshes, QuadCopy[] Quads);

    private sealed record MeshCopy(Mesh Gpu, Texture2D Texture, Color Color, Matrix4x4 Model);

    private sealed record QuadCopy(Vector3[] Corners, Rect Uv, uint Texture, Color Color, Rect? Clip);
}
