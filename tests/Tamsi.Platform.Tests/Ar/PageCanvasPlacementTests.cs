using System.Numerics;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Ar.Simulation;
using Tamsi.Platform.Engine;

namespace Tamsi.Platform.Tests.Ar;

/// <summary>
/// A page canvas under a tracked target, sized by the page target's fitting formulas, must
/// cover the paper exactly as the camera sees it.
/// </summary>
public sealed class PageCanvasPlacementTests
{
    private const float CanvasHeightAtStart = 1000f;

    public static TheoryData<string, float, float, int, int> Pages => new()
    {
        { "portrait", 0.210f, 0.297f, 2100, 2970 },
        { "landscape", 0.297f, 0.210f, 2970, 2100 },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void CanvasCornersLandOnThePageCornersInTheCameraImage(string kind, float width, float height, int recordWidth, int recordHeight)
    {
        var page = ArRig.WhitePage("p", width, height, x: 0.06f, z: 0.03f, turn: 30, deviceTarget: "p");
        using var rig = new ArRig(new Desk([page]));
        // The target sits under a moved parent, as page targets sit under the cloud handler's object.
        var parent = rig.Host.CreateObject("Cloud handler");
        parent.Transform.LocalPosition = new Vector3(1, 2, 3);
        var target = parent.CreateChild("Page target").AddComponent(new ImageTargetComponent { DeviceTargetName = "p" });
        var canvas = PlaceCanvas(target, recordWidth, recordHeight, out var canvasSize);

        foreach (var (heading, tilt, panRight) in CameraPoses)
        {
            // Over the page, turned and tilted, then stepped back so the tilted view still holds the whole page.
            rig.Ar.AimAtPage(0);
            var camera = rig.Ar.Camera;
            camera.SetPose(camera.Position with { Y = camera.Height * 1.5f }, page.Turn + heading, tilt);
            camera.Pan(panRight, -camera.Height * MathF.Tan(tilt * MathF.PI / 180f));
            rig.Host.StepFrames(2);
            Assert.Equal(1f, rig.Ar.GetPageView(0).VisibleFraction);
            Assert.True(target.Status.IsFound(), $"{kind}: status {target.Status} at heading {heading}, tilt {tilt}");

            var image = rig.Ar.CameraDevice.GetViewImage();
            var projected = new Vector2[4];
            for (var corner = 0; corner < 4; corner++)
            {
                var (u, v) = Corner(corner);
                var onCanvas = new Vector3((u - 0.5f) * canvasSize.X, (0.5f - v) * canvasSize.Y, 0);
                Assert.True(rig.Ar.Camera.TryProject(canvas.Transform.TransformPoint(onCanvas), image.BufferWidth, image.BufferHeight, out projected[corner]));
                Assert.True(rig.Ar.Camera.TryProject(page.PointOnPage(u, v), image.BufferWidth, image.BufferHeight, out var expected));
                Assert.True(Vector2.Distance(expected, projected[corner]) < 1f, $"{kind}: corner {corner} off by {Vector2.Distance(expected, projected[corner])} px");
            }

            AssertPaperInsideDeskOutside(image, projected);
        }
    }

    private static readonly (float Heading, float Tilt, float PanRight)[] CameraPoses =
    [
        (0f, 0f, 0f),
        (25f, 15f, 0.02f),
        (-40f, 30f, -0.03f),
    ];

    private static (float U, float V) Corner(int index) => index switch
    {
        0 => (0f, 0f),
        1 => (1f, 0f),
        2 => (1f, 1f),
        _ => (0f, 1f),
    };

    /// <summary>
    /// A canvas lying on the target as a page target's canvas does: turned 90° about x so that
    /// its face looks out of the paper, then sized, moved and scaled by the page target's fitting.
    /// </summary>
    private static SceneObject PlaceCanvas(ImageTargetComponent target, int pageWidth, int pageHeight, out Vector2 size)
    {
        var canvas = target.SceneObject.CreateChild("Page canvas");
        canvas.Transform.LocalRotation = SceneMath.FromEuler(90, 0, 0);

        var h = CanvasHeightAtStart;
        var aspect = 100f / target.Size.Y;
        float z;
        if (aspect >= 1f)
        {
            var d = (pageWidth / (float)pageHeight) / aspect - 1f;
            size = new Vector2(h, (1f - d) * h / aspect);
            z = d * (size.Y / size.X) * 0.5f;
        }
        else
        {
            size = new Vector2(aspect * h, h);
            z = 0f;
        }

        canvas.Transform.LocalPosition = new Vector3(0, 0, z);
        canvas.Transform.LocalScale = new Vector3(1f / h);
        return canvas;
    }

    /// <summary>Just inside each projected corner the camera sees paper; just outside, the desk.</summary>
    private static void AssertPaperInsideDeskOutside(CameraImage image, Vector2[] corners)
    {
        var centre = (corners[0] + corners[1] + corners[2] + corners[3]) / 4f;
        foreach (var corner in corners)
        {
            var inward = Vector2.Normalize(centre - corner) * 2.5f;
            Assert.True(Luminance(image, corner + inward) > 240, $"paper expected just inside {corner}");
            Assert.True(Luminance(image, corner - inward) < 120, $"desk expected just outside {corner}");
        }
    }

    private static byte Luminance(CameraImage image, Vector2 point)
    {
        var x = Math.Clamp((int)MathF.Floor(point.X), 0, image.BufferWidth - 1);
        var y = Math.Clamp((int)MathF.Floor(point.Y), 0, image.BufferHeight - 1);
        return image.PixelBuffer[y * image.BufferWidth + x];
    }
}
