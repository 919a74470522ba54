/*
 * Checks what a turned mask does to the quad of a picture inside it. TurnedMask builds the scene
 * and steps one frame, and the tests then read the overlay pass of the draw list. A picture
 * aligned with the mask is cut geometrically, one turned against it keeps its shape and relies on
 * a clip, and one fully outside produces no quad.
 */
using System.Numerics;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Ui;

namespace Tamsi.Platform.Tests.Ui;

public sealed class MaskTests
{
    /// <summary>A 200 × 100 mask turned 30° on the screen, holding a 400 × 100 picture whose left half lies inside it.</summary>
    private static (UiScene Scene, UiRectangle Mask, RawImage Picture) TurnedMask(float pictureTurn)
    {
        var scene = UiScene.Create();
        var mask = UiScene.Child(scene.Root, "Mask", new Vector2(200f, 100f));
        mask.Transform.LocalRotation = SceneMath.AngleAxis(30f, Vector3.UnitZ);
        // The mask's own graphic is hidden so that the picture's quad is the only one that can
        // appear in the draw list.
        mask.SceneObject.AddComponent(new Mask { ShowMaskGraphic = false });
        // Centred 100 to the right, the picture spans −100 to 300 in the mask's space, against
        // −100 to 100 for the mask.
        var picture = UiScene.Child(mask, "Picture", new Vector2(400f, 100f), new Vector2(100f, 0f));
        // This turn is relative to the mask, so 0 keeps the two aligned although both are turned
        // on the screen.
        picture.Transform.LocalRotation = SceneMath.AngleAxis(pictureTurn, Vector3.UnitZ);
        var raw = picture.SceneObject.AddComponent(new RawImage { Texture = new Texture(4, 4) });
        scene.Host.Step();
        // The scene is returned undisposed; the caller has to dispose it.
        return (scene, mask, raw);
    }

    [Fact]
    public void AQuadInTheMasksPlaneIsCutToTheMaskItselfWithItsTextureCoordinates()
    {
        var (scene, mask, _) = TurnedMask(0f);
        using var _ = scene;

        var quad = Assert.Single(RenderSystem.Of(scene.Host.Engine).DrawList.OverlayPass.Quads);

        // The right half went: the texture's left half is shown over the whole mask.
        Assert.Equal(0f, quad.Uv.X, 4);
        Assert.Equal(0.5f, quad.Uv.Width, 4);
        Assert.Equal(1f, quad.Uv.Height, 4);
        Span<Vector3> corners = stackalloc Vector3[4];
        mask.GetWorldCorners(corners);
        // Corners 0 and 2 are diagonal opposites, so together they fix where the cut quad lies.
        Assert.Equal(corners[0].X, quad.Corner0.X, 2);
        Assert.Equal(corners[0].Y, quad.Corner0.Y, 2);
        Assert.Equal(corners[2].X, quad.Corner2.X, 2);
        Assert.Equal(corners[2].Y, quad.Corner2.Y, 2);
        Assert.True(quad.HasClip);
    }

    [Fact]
    public void AQuadTurnedAgainstTheMaskKeepsItsShapeAndIsClippedToTheMasksBox()
    {
        var (scene, _, _) = TurnedMask(10f);
        using var _ = scene;

        var quad = Assert.Single(RenderSystem.Of(scene.Host.Engine).DrawList.OverlayPass.Quads);

        // The full texture range shows that the quad was not cut; hiding the overhang is left to
        // the clip.
        Assert.Equal(Rect.Unit, quad.Uv);
        Assert.True(quad.HasClip);
    }

    [Fact]
    public void AQuadOutsideTheMaskIsLeftOut()
    {
        var (scene, _, picture) = TurnedMask(0f);
        using var _ = scene;
        picture.Rectangle.AnchoredPosition = new Vector2(400f, 0f);
        // The picture now spans 200 to 600, past the mask's edge at 100. A second frame is needed
        // because the draw list still holds the quad of the first.
        scene.Host.Step();

        Assert.Empty(RenderSystem.Of(scene.Host.Engine).DrawList.OverlayPass.Quads);
    }
}
