/*
 * Checks the screen that shows a scanned address and opens it in the browser, on a QrScene whose
 * host is stepped by hand. One test follows an address from ShowAlert through OpenUrl to HideInfo,
 * checking the fades at each stage. The other destroys the screen first and checks that the static
 * ShowAlert then only logs.
 */
using Tamsi.App.Qr;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.Simulation;
using Tamsi.Platform.Engine;
using Xunit;

namespace Tamsi.App.Tests.Qr;

public sealed class QRCodeScreenTests
{
    [Fact]
    public void TheScreenFadesInHidingTheScanningViewAndOpensTheWholeAddressStayingOpen()
    {
        using var scene = new QrScene(new ArTrackingSettings { InitializationDelaySeconds = 0 });
        var fade = scene.Screen.SceneObject.FindComponent<Tamsi.Platform.Ui.FadeGroup>()!;
        scene.Host.Step();
        Assert.Equal((0f, false), (fade.Alpha, fade.BlocksInput));

        QRCodeScreen.ShowAlert(new Uri("https://Tamsi.example:8443/qr/side?id=5#top"));
        // Read before any step: the scanning view's groups drop to 0 within ShowAlert itself,
        // while the screen's own fade needs frames to reach 1.
        Assert.Equal((0f, 0f), (scene.Header.Alpha, scene.ScanArea.Alpha));
        Assert.Equal("tamsi.example", scene.HostName.Text);
        scene.Host.StepFor(0.35);
        Assert.Equal((1f, true), (fade.Alpha, fade.BlocksInput));

        scene.Screen.OpenUrl();
        // Uri lower-cases the host; port, path, query and fragment must arrive unchanged.
        Assert.Equal(["https://tamsi.example:8443/qr/side?id=5#top"], scene.Browser.Opened.Select(u => u.AbsoluteUri));
        Assert.True(scene.Screen.IsVisible);

        scene.Screen.HideInfo();
        Assert.Equal((1f, 1f), (scene.Header.Alpha, scene.ScanArea.Alpha));
        scene.Host.StepFor(0.35);
        Assert.Equal((0f, false), (fade.Alpha, fade.BlocksInput));
        Assert.False(scene.Screen.IsVisible);
    }

    [Fact]
    public void WithoutALinkScreenAnAddressIsDroppedWithALogLine()
    {
        using var scene = new QrScene(new ArTrackingSettings { InitializationDelaySeconds = 0 });
        scene.Screen.SceneObject.Destroy();
        scene.Host.Step();
        QRCodeScreen.ShowAlert(new Uri("https://tamsi.example/"));
        Assert.True(scene.Log.Contains(LogLevel.Information, QRCodeScreen.AlreadyVisibleLine));
        Assert.Null(QRCodeScreen.Instance);
    }
}
