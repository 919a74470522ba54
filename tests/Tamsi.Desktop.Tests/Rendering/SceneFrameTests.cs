/*
 * Checks the matrices and texture coordinates SceneFrame hands to the drawing library. World
 * points go through WorldToClip and are compared with the scene camera's own projection, depth is
 * checked at the clip planes, and screen pixels go through PixelsToClip. The Apply helper
 * multiplies a point by a matrix and leaves the division by W to each test, since only the divided
 * values are comparable.
 */
using System.Numerics;
using Tamsi.Desktop.Rendering;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;
using Tamsi.Platform.Rendering;
using Tamsi.TestSupport;

namespace Tamsi.Desktop.Tests.Rendering;

public sealed class SceneFrameTests
{
    public static TheoryData<float, float, float> WorldPoints => new()
    {
        { 0f, 0f, 5f },
        { 1.5f, -0.5f, 4f },
        { -2f, 1f, 9f },
        { 0.3f, 2.2f, 3f },
    };

    /// <summary>The library must see every world point where the scene's own camera says it lies on screen.</summary>
    [Theory]
    [MemberData(nameof(WorldPoints))]
    public void WorldPointsLandWhereTheSceneCameraProjectsThem(float x, float y, float z)
    {
        using var host = TestHost.Create();
        // The queued screen size takes effect in the step that follows; the 540 and 960 used below
        // to scale back to pixels must match it.
        InputState.Of(host.Engine).QueueScreen(540, 960, ScreenOrientation.Portrait);
        host.Step();
        var cameraObject = host.CreateObject("Camera");
        cameraObject.Transform.LocalPosition = new Vector3(0.2f, 0.5f, -1f);
        cameraObject.Transform.LocalRotation = SceneMath.FromEuler(10f, 20f, 0f);
        var camera = cameraObject.AddComponent<Camera>();
        var world = new Vector3(x, y, z);

        var clip = Apply(SceneFrame.WorldToClip(camera.CaptureView()), world);
        var expected = camera.WorldToScreenPoint(world);

        // A positive W puts the point in front of the camera; behind it, the division would mirror
        // the point and the comparison would mean nothing.
        Assert.True(clip.W > 0);
        // Clip space runs from -1 to 1, so adding 1 and halving gives the share of the screen: 0
        // lands on pixel 270 of 540.
        Assert.Equal(expected.X, (clip.X / clip.W + 1f) * 0.5f * 540f, 2);
        Assert.Equal(expected.Y, (clip.Y / clip.W + 1f) * 0.5f * 960f, 2);
        Assert.InRange(clip.Z / clip.W, -1f, 1f);
    }

    [Fact]
    public void TheNearAndFarPlanesBecomeTheLibrarysDepthRange()
    {
        using var host = TestHost.Create();
        var camera = host.CreateObject("Camera").AddComponent<Camera>();
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 50f;
        var matrix = SceneFrame.WorldToClip(camera.CaptureView());

        // The camera is unmoved and looks along +z, so these points lie exactly on its near and
        // far planes and must give depths -1 and 1.
        var near = Apply(matrix, new Vector3(0, 0, 0.1f));
        var far = Apply(matrix, new Vector3(0, 0, 50f));

        Assert.Equal(-1f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 4);
    }

    /// <summary>
    /// Pixel (270, 240) is half way across and a quarter of the way up: 2 × 0.5 - 1 = 0 and 2 ×
    /// 0.25 - 1 = -0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -1f, -1f)]
    [InlineData(540f, 960f, 1f, 1f)]
    [InlineData(270f, 240f, 0f, -0.5f)]
    public void ScreenPixelsCountFromTheBottomLeft(float px, float py, float clipX, float clipY)
    {
        var clip = Apply(SceneFrame.PixelsToClip(540, 960), new Vector3(px, py, 0));

        Assert.Equal(clipX, clip.X / clip.W, 4);
        Assert.Equal(clipY, clip.Y / clip.W, 4);
    }

    /// <summary>
    /// With the top row stored first, t = 1 - v, so 0.25 becomes 0.75; otherwise v passes through
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(0f, true, 1f)]
    [InlineData(1f, true, 0f)]
    [InlineData(0.25f, true, 0.75f)]
    [InlineData(0.25f, false, 0.25f)]
    public void TextureRowsFollowHowTheTextureIsStored(float v, bool topRowFirst, float t) =>
        Assert.Equal(t, SceneFrame.TextureT(v, topRowFirst), 5);

    // The library's matrices take column vectors.
    private static Vector4 Apply(Matrix4x4 columnVectorMatrix, Vector3 point) =>
        Vector4.Transform(new Vector4(point, 1f), Matrix4x4.Transpose(columnVectorMatrix));
}
