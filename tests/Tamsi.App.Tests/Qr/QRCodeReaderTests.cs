using System.Numerics;
using Tamsi.App.Qr;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.Simulation;
using Tamsi.Platform.Device;
using Tamsi.Platform.Engine;
using Tamsi.TestSupport;
using Xunit;

namespace Tamsi.App.Tests.Qr;

public sealed class QRCodeReaderTests
{
    private const string Address = "https://tamsi.example/qr/velkommen";

    [Theory]
    [InlineData(true, "AutoFocus : True", CameraFocusMode.ContinuousAutofocus)]
    [InlineData(false, "AutoFocus : False", CameraFocusMode.Normal)]
    public void TheCameraIsSetUpOnceTheEngineHasInitialisedWithAutofocusIfItHasIt(bool autofocus, string line, CameraFocusMode mode)
    {
        using var scene = new QrScene(new ArTrackingSettings { InitializationDelaySeconds = 1.2, AcceptsContinuousAutofocus = autofocus });
        scene.Host.StepFor(1.0);
        Assert.False(scene.Reader.CameraInitialized);
        Assert.Equal(0, scene.Worker.Queued);

        // Polled every half second: seen at 1.5 s.
        scene.Host.StepFor(0.55);
        Assert.True(scene.Reader.CameraInitialized);
        Assert.Equal(mode, scene.Ar.CameraDevice.FocusMode);
        Assert.True(scene.Log.Contains(LogLevel.Information, line));

        scene.Decode(Address);
        Assert.True(scene.Screen.IsVisible);
    }

    [Fact]
    public void ACameraRefusingTheFrameFormatIsAskedEveryFrameAndNothingIsDecodedUntilItAccepts()
    {
        var settings = new ArTrackingSettings { InitializationDelaySeconds = 0, AcceptsGrayscaleFrames = false };
        using var scene = new QrScene(settings);
        scene.Host.StepFor(1.0);
        Assert.True(scene.Reader.CameraInitialized);
        Assert.False(scene.Reader.IsFrameFormatSet);
        Assert.Equal(0, scene.Worker.Queued);

        settings.AcceptsGrayscaleFrames = true;
        scene.Host.Step();
        Assert.True(scene.Reader.IsFrameFormatSet);
        Assert.Equal(0, scene.Worker.Queued);
        scene.Host.Step();
        Assert.Equal(1, scene.Worker.Queued);
    }

    [Fact]
    public void OneDecodeAtATimeOnItsOwnCopyOfThePixelsAndFramesMeanwhileAreDropped()
    {
        using var scene = new QrScene(new ArTrackingSettings { InitializationDelaySeconds = 0 });
        scene.StartReading();
        scene.Host.Step();
        Assert.Equal(1, scene.Worker.Queued);
        Assert.True(scene.Reader.IsDecoding);
        var handedOver = scene.Ar.CameraDevice.GetCameraImage(CameraPixelFormat.Grayscale)!.PixelBuffer.ToArray();

        // The camera moves on and the engine redraws its image while the worker is busy.
        scene.Ar.Camera.JumpTo(new Vector3(0.5f, 0.2f, 0.5f));
        scene.Host.StepFrames(10);
        Assert.Equal(1, scene.Worker.Queued);

        scene.Worker.RunAll();
        var frame = Assert.Single(scene.Decoder.Frames);
        Assert.NotSame(scene.Ar.CameraDevice.GetCameraImage(CameraPixelFormat.Grayscale)!.PixelBuffer, frame.Gray);
        Assert.Equal(handedOver, frame.Copy);
        Assert.Equal((480 * 640, 640, 480), (frame.Gray.Length, frame.Width, frame.Height));
        Assert.False(scene.Reader.IsDecoding);

        scene.Host.Step();
        Assert.Equal(2, scene.Worker.Queued);
    }

    [Theory]
    [InlineData(Address, true)]
    [InlineData(null, false)]
    public void AnUnchangedPictureIsNotDecodedAgainAndItsAnswerStands(string? text, bool offered)
    {
        using var scene = new QrScene(new ArTrackingSettings { InitializationDelaySeconds = 0 });
        scene.StartReading();
        scene.Host.FrameDelta = 0.25;
        scene.Decode(text);
        Assert.Equal(offered, scene.Screen.IsVisible);
        scene.Screen.HideInfo();
        var queued = scene.Worker.Queued;

        // Held still for a minute: nothing handed over, yet the address stays held back as if decoded every frame.
        scene.Decoder.Next = "https://other.example/";
        scene.Host.StepFor(60);
        Assert.Equal(queued, scene.Worker.Queued);
        Assert.Equal(0, scene.Worker.Count);
        Assert.False(scene.Screen.IsVisible);
        if (offered)
            Assert.Equal(scene.Host.Engine.Clock.UtcNow, scene.Reader.ScanLog[Address]);

        // The camera moves: the new picture is decoded.
        scene.Ar.Camera.Pan(0.001f, 0);
        scene.Host.Step();
        Assert.Equal(queued + 1, scene.Worker.Queued);
    }

    [Fact]
    public void AnAnswerHandledAgainAllocatesNothing()
    {
        using var scene = new QrScene(new ArTrackingSettings { InitializationDelaySeconds = 0 });
        scene.StartReading();
        const string text = " https://tamsi.example/x\n";
        scene.Reader.HandleScanResult(text);
        scene.Screen.HideInfo();
        scene.Reader.HandleScanResult(text);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
            scene.Reader.HandleScanResult(text);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(["https://tamsi.example/x"], scene.Reader.ScanLog.Keys);
    }

    [Fact]
    public void ADecoderThatThrowsCountsAsNoCodeAndScanningGoesOn()
    {
        using var scene = new QrScene(new ArTrackingSettings { InitializationDelaySeconds = 0 });
        scene.StartReading();
        scene.Decoder.Throws = true;
        scene.Decode(Address);
        Assert.Null(scene.Reader.Result);
        Assert.False(scene.Screen.IsVisible);
        Assert.Equal(1, scene.Worker.Count);

        scene.Decoder.Throws = false;
        scene.Decode(Address);
        Assert.True(scene.Screen.IsVisible);
        Assert.Empty(scene.Log.Messages(LogLevel.Exception));
    }

    /// <summary>The camera was in autofocus, and refuses it when the reader asks: the reader asks for normal focus instead.</summary>
    [Fact]
    public void ACameraRefusingAutofocusIsAskedForNormalFocus()
    {
        var settings = new ArTrackingSettings { InitializationDelaySeconds = 0.2, AcceptsContinuousAutofocus = true };
        using var scene = new QrScene(settings);
        // The engine is up before the reader looks again (it polls every half second).
        scene.Host.StepUntil(() => scene.Ar.IsInitialized);
        Assert.False(scene.Reader.CameraInitialized);
        Assert.True(scene.Ar.CameraDevice.SetFocusMode(CameraFocusMode.ContinuousAutofocus));
        settings.AcceptsContinuousAutofocus = false;

        scene.StartReading();

        Assert.Equal(CameraFocusMode.Normal, scene.Ar.CameraDevice.FocusMode);
    }

    /// <summary>A hand-over the thread pool refuses leaves the reader free: the next frame is handed over and its code offered.</summary>
    [Fact]
    public void AFailedHandOverDoesNotStopScanning()
    {
        using var folder = new TempFolder();
        using var scene = new QrScene(new ArTrackingSettings { InitializationDelaySeconds = 0 });
        var refusing = new RefusingOnce(scene.Worker);
        scene.Host.Services.Set(new DeviceSystem(scene.Host.Engine, new DeviceInfo(folder.Path, folder.Path), scene.Browser, refusing));
        scene.StartReading();
        scene.Host.StepUntil(() => refusing.Refused);
        Assert.False(scene.Reader.IsDecoding);

        scene.Decode(Address);

        Assert.True(scene.Screen.IsVisible);
        Assert.Equal(0, scene.Host.Engine.MainThread.PendingOperations);
    }

    [Fact]
    public void NothingIsHandedOverWhileAnotherScreenCoversTheScanningView()
    {
        using var scene = new QrScene(new ArTrackingSettings { InitializationDelaySeconds = 0 });
        var covered = true;
        scene.Reader.IsCovered = () => covered;
        scene.StartReading();
        scene.Host.StepFrames(5);
        Assert.Equal(0, scene.Worker.Queued);

        covered = false;
        scene.Host.Step();
        Assert.Equal(1, scene.Worker.Queued);
    }

    [Fact]
    public void NothingIsHandedOverWhileTheEngineIsOff()
    {
        using var scene = new QrScene(new ArTrackingSettings { InitializationDelaySeconds = 0 });
        scene.StartReading();
        scene.Ar.SetMainComponentEnabled(false);
        var queued = scene.Worker.Queued;
        scene.Host.StepFrames(5);
        Assert.Equal(queued, scene.Worker.Queued);
    }

    [Theory]
    [InlineData("https://tamsi.example/qr/velkommen", "tamsi.example")]
    [InlineData("HTTP://Tamsi.Example:8080/A?b=c#d", "tamsi.example")]           // the scheme in capitals; port, path and query not shown
    [InlineData(" https://tamsi.example/x\n", "tamsi.example")]                 // a line break after the address
    [InlineData("https://good.example@evil.example/", "evil.example")]         // the host is what follows the user part
    [InlineData("https://bücher.example/", "xn--bcher-kva.example")]           // look-alike letters shown as the host really is
    [InlineData("Hello from the printed page", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("JavaScript://tamsi.example/%0Aalert(1)", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("/etc/passwd", null)]
    [InlineData("ftp://tamsi.example/file", null)]
    [InlineData("tamsi.example/qr", null)]
    [InlineData("https://tamsi.example/a b", null)]
    [InlineData("https://tamsi.example/\u0007", null)]
    [InlineData("https://tamsi.example/\nhttps://evil.example/", null)]
    [InlineData("https://", null)]
    [InlineData("", null)]
    public void OnlyWebAddressesAreOfferedByTheirHostName(string text, string? shownHost)
    {
        using var scene = new QrScene(new ArTrackingSettings { InitializationDelaySeconds = 0 });
        scene.StartReading();
        scene.Decode(text);

        Assert.True(scene.Log.Contains(LogLevel.Information, QRCodeReader.FoundCodePrefix));
        Assert.Equal(shownHost is not null, scene.Screen.IsVisible);
        Assert.Equal(shownHost is not null, QRCodeReader.IsValidUrl(text));
        Assert.Equal(shownHost is null ? 0 : 1, scene.Reader.ScanLog.Count);
        if (shownHost is not null)
            Assert.Equal(shownHost, scene.HostName.Text);
    }

    [Fact]
    public void AVeryLongAddressIsNotOfferedAndItsLogLineIsCut()
    {
        using var scene = new QrScene(new ArTrackingSettings { InitializationDelaySeconds = 0 });
        scene.StartReading();
        var longest = "https://tamsi.example/" + new string('a', QrAddress.MaxLength - 22);
        scene.Decode(longest + "a");
        Assert.False(scene.Screen.IsVisible);
        var line = Assert.Single(scene.Log.Messages(LogLevel.Information), m => m.StartsWith(QRCodeReader.FoundCodePrefix, StringComparison.Ordinal));
        Assert.True(line.Length < 300, line);
        Assert.Contains("(2049 characters)", line);

        scene.Decode(longest);
        Assert.True(scene.Screen.IsVisible);
    }

    [Fact]
    public void ControlCharactersInACodeAreEscapedInTheLog()
    {
        using var scene = new QrScene(new ArTrackingSettings { InitializationDelaySeconds = 0 });
        scene.StartReading();
        scene.Decode("first line\n[error] forged line");
        Assert.True(scene.Log.Contains(LogLevel.Information, @"Found code: first line\u000a[error] forged line"));
    }

    [Theory]
    [InlineData(3.0, false)]   // taken away for 3 seconds: not offered again
    [InlineData(5.0, true)]    // exactly 5 seconds: old enough
    [InlineData(8.0, true)]
    public void AnAddressIsOfferedAgainOnlyAfterGoingUndecodedForFiveSeconds(double awaySeconds, bool offeredAgain)
    {
        using var scene = new QrScene(new ArTrackingSettings { InitializationDelaySeconds = 0 });
        scene.StartReading();
        // Frames of a quarter second add up to whole seconds exactly.
        scene.Host.FrameDelta = 0.25;
        scene.Reader.HandleScanResult(Address);
        Assert.True(scene.Screen.IsVisible);
        scene.Screen.HideInfo();

        // Held in view for a minute, decoded every half second: never offered again.
        for (var i = 0; i < 120; i++)
        {
            scene.Host.StepFor(0.5);
            scene.Reader.HandleScanResult(Address);
            Assert.False(scene.Screen.IsVisible);
        }

        scene.Host.StepFor(awaySeconds);
        scene.Reader.HandleScanResult(Address);
        Assert.Equal(offeredAgain, scene.Screen.IsVisible);
    }

    [Fact]
    public void ASecondAddressWhileTheFirstIsShownIsDroppedButItsTimeIsRefreshed()
    {
        using var scene = new QrScene(new ArTrackingSettings { InitializationDelaySeconds = 0 });
        scene.StartReading();
        scene.Host.FrameDelta = 0.25;
        scene.Reader.HandleScanResult(Address);
        scene.Host.StepFor(1);
        scene.Reader.HandleScanResult("https://other.example/");
        Assert.True(scene.Log.Contains(LogLevel.Information, QRCodeScreen.AlreadyVisibleLine));
        Assert.Equal(Address, scene.Screen.Uri!.AbsoluteUri);

        scene.Screen.HideInfo();
        scene.Host.StepFor(2);
        scene.Reader.HandleScanResult("https://other.example/");
        Assert.False(scene.Screen.IsVisible);
        scene.Host.StepFor(5);
        scene.Reader.HandleScanResult("https://other.example/");
        Assert.Equal("other.example", scene.HostName.Text);
    }

    [Fact]
    public void TheScanLogIsBoundedAndForgetsWhatNoLongerHoldsAnythingBackFirst()
    {
        using var scene = new QrScene(new ArTrackingSettings { InitializationDelaySeconds = 0 });
        scene.StartReading();
        for (var i = 0; i < QRCodeReader.ScanLogCapacity; i++)
            scene.Reader.HandleScanResult($"https://old.example/{i}");
        scene.Host.StepFor(6);
        scene.Reader.HandleScanResult("https://recent.example/1");
        Assert.Equal(["https://recent.example/1"], scene.Reader.ScanLog.Keys);

        // All within the window: the oldest goes.
        for (var i = 2; i <= QRCodeReader.ScanLogCapacity + 1; i++)
        {
            scene.Host.Step();
            scene.Reader.HandleScanResult($"https://recent.example/{i}");
        }

        Assert.Equal(QRCodeReader.ScanLogCapacity, scene.Reader.ScanLog.Count);
        Assert.DoesNotContain("https://recent.example/1", scene.Reader.ScanLog.Keys);
        Assert.Contains($"https://recent.example/{QRCodeReader.ScanLogCapacity + 1}", scene.Reader.ScanLog.Keys);
    }

    /// <summary>A thread pool that refuses the first item, then queues on the one it wraps.</summary>
    private sealed class RefusingOnce(IWorkQueue inner) : IWorkQueue
    {
        public bool Refused { get; private set; }

        public void Queue(Action<object?> work, object? state)
        {
            if (!Refused)
            {
                Refused = true;
                throw new InvalidOperationException("the pool is shutting down");
            }

            inner.Queue(work, state);
        }
    }
}
