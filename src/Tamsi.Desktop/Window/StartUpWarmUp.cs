using System.Numerics;
using Raylib_cs;
using Tamsi.Desktop.Rendering;
using Tamsi.Desktop.Simulator;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Color = Raylib_cs.Color;

namespace Tamsi.Desktop.Window;

/// <summary>
/// Work on the drawing thread while the session starts elsewhere, which the first frames
/// would otherwise do: the software renderer builds each kind of draw (blending, depth,
/// render targets, meshes, text, mipmaps) the first time it runs one, and the desk's page
/// pictures and map thumbnails go to the GPU with their mipmaps. Every step is short and no
/// step starts once the session is ready, so the first frame never waits for the warm-up;
/// whatever it did not reach is done in the frames as before.
/// </summary>
public static class StartUpWarmUp
{
    /// <summary>Runs the steps until <paramref name="session"/> completes or nothing is left.</summary>
    public static void RunWhileStarting(Task session, Task<Desk> desk, GpuTextureCache textures, PanelFont font, Color background)
    {
        if (session.IsCompleted)
            return;
        DrawOnce(font, background);
        // The desk is read on the pool beside the service; wait for whichever comes first.
        Task.WaitAny(desk, session);
        if (session.IsCompleted || !desk.IsCompletedSuccessfully)
            return;

        UploadDesk(desk.Result, textures, session);
    }

    /// <summary>
    /// The desk's page pictures (for the camera's view) and their map thumbnails to the GPU,
    /// then their mipmaps, one texture a step, until <paramref name="session"/> completes.
    /// </summary>
    public static void UploadDesk(Desk desk, GpuTextureCache textures, Task session)
    {
        foreach (var page in desk.Pages)
        {
            if (session.IsCompleted)
                return;
            if (DeskThumbnails.Of(page) is { } thumbnail)
                textures.TextureIdFor(thumbnail, out _);
            if (page.Texture is { } picture)
                textures.TextureIdFor(picture, out _);
        }

        while (!session.IsCompleted && textures.AwaitingMipmaps > 0)
            textures.MakeAwaitedMipmaps();
    }

    /// <summary>One draw of each kind the frames use, into a small target read back so the renderer really runs them.</summary>
    private static void DrawOnce(PanelFont font, Color background)
    {
        var target = Raylib.LoadRenderTexture(64, 64);
        var mesh = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        var material = Raylib.LoadMaterialDefault();
        // Not a power of two, as the pages are: the renderer's mipmap path for such sizes costs
        // some 70 ms the first time it runs, which would otherwise fall on the first page's mipmaps.
        var image = Raylib.GenImageColor(71, 100, Color.White);
        var picture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref picture);
        Raylib.SetTextureFilter(picture, TextureFilter.Trilinear);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(background);
            // The phone screen's passes: straight-alpha blending, a depth-tested mesh, textured quads.
            StraightAlphaBlend.Begin();
            Rlgl.EnableDepthTest();
            Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthTest();
            Raylib.DrawTexturePro(picture, new Rectangle(0, 0, 71, 100), new Rectangle(0, 0, 32, 32), Vector2.Zero, 0f, Color.White);
            Rlgl.DrawRenderBatchActive();
            StraightAlphaBlend.End();
            // The panel's: rounded shapes, lines, text, clipped.
            Raylib.BeginScissorMode(0, 0, 48, 48);
            Raylib.DrawRectangleRounded(new Rectangle(2, 2, 40, 20), 0.25f, 6, Color.Gray);
            Raylib.DrawLineEx(new Vector2(0, 0), new Vector2(40, 40), 2f, Color.Orange);
            Raylib.DrawCircleV(new Vector2(20, 20), 5f, Color.Orange);
            Raylib.DrawTextEx(font.Regular, "Tamsi 0123", new Vector2(2, 30), 16f, 0f, Color.White);
            Raylib.DrawTextEx(font.Bold, "Tamsi", new Vector2(2, 44), 26f, 0f, Color.White);
            Rlgl.DrawRenderBatchActive();
            Raylib.EndScissorMode();
            Raylib.EndTextureMode();
            var readBack = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.UnloadImage(readBack);

            // The window itself, once: its first presented frame.
            Raylib.BeginDrawing();
            Raylib.ClearBackground(background);
            Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, 1, 1), new Rectangle(0, 0, 1, 1), Vector2.Zero, 0f, background);
            Raylib.EndDrawing();
        }
        finally
        {
            Raylib.UnloadTexture(picture);
            Raylib.UnloadMesh(mesh);
            Raylib.UnloadMaterial(material);
            Raylib.UnloadRenderTexture(target);
        }
    }
}
