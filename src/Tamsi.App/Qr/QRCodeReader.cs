using System.Collections;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.Simulation;
using Tamsi.Platform.Device;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Qr;

namespace Tamsi.App.Qr;

/// <summary>
/// Looks for QR codes in the camera picture while the scanning view is open. Once the AR
/// engine has initialised it asks the camera for grayscale frames and continuous autofocus;
/// then every frame in which no decode runs it copies the camera image into its one job and
/// queues the decode on the thread pool. Frames that arrive while a decode runs are dropped.
/// A picture unchanged since its last decode is not decoded again: the decoder would give the
/// same answer, so that answer is handled again as if it had just come back.
/// A decoded web address is offered on the link screen unless the same address was decoded
/// less than <see cref="ThrottleSeconds"/> ago; other codes are logged and ignored.
/// <para>
/// Threads: the worker only decodes, stores <see cref="Result"/> and then clears the
/// decoding flag; the frame loop reads the result only after it has seen the flag cleared.
/// The flag is the one hand-over, without locks.
/// </para>
/// </summary>
public sealed class QRCodeReader : Component
{
    public const double ThrottleSeconds = 5.0;
    public const double CameraPollSeconds = 0.5;

    /// <summary>At most this many addresses are remembered; entries whose time window has passed go first.</summary>
    public const int ScanLogCapacity = 64;

    public const string FoundCodePrefix = "Found code: ";

    private static readonly Action s_decodeDone = static () => { };

    private readonly DecodeJob _job = new();
    private readonly Action<object?> _decodeQr;
    private volatile string? _result;

    // The last picture decoded and its answer; written by the worker before it clears the flag.
    private CameraImage? _decodedImage;
    private long _decodedVersion = -1;
    private string? _decodedText;
    private CameraImage? _handedImage;

    // The last text parsed as an address, so an answer handled again is not parsed again.
    private string? _parsedText;
    private string _parsedKey = "";
    private Uri? _parsedUri;
    private int _isDecoding;
    private bool _isFrameformatSet;
    private bool _cameraInitialized;
    private IQrDecoder? _qrDecoder;
    private ArTrackingEngine? _ar;
    private string? _lastLogged;
    private DateTime _lastLoggedAt;

    public QRCodeReader()
    {
        _decodeQr = DecodeQr;
    }

    /// <summary>The time each valid web address was last decoded (UTC).</summary>
    public Dictionary<string, DateTime> ScanLog { get; } = new(StringComparer.Ordinal);

    /// <summary>The frame format asked of the camera; the decoder reads 8-bit grayscale, so it stays grayscale.</summary>
    public CameraPixelFormat PixelFormat { get; } = CameraPixelFormat.Grayscale;

    /// <summary>The latest text handed back by the worker, waiting for the frame loop.</summary>
    public string? Result => _result;

    /// <summary>A frame is being decoded on the worker.</summary>
    public bool IsDecoding => Volatile.Read(ref _isDecoding) != 0;

    public bool IsFrameFormatSet => _isFrameformatSet;

    public bool CameraInitialized => _cameraInitialized;

    /// <summary>
    /// Scene-configured: whether another screen (the info screen, an alert) covers the scanning
    /// view. While it does no frame is handed over, so no link is offered behind it.
    /// </summary>
    public Func<bool>? IsCovered { get; set; }

    /// <summary>True exactly for absolute http and https addresses the link screen may offer.</summary>
    public static bool IsValidUrl(string? url) => QrAddress.TryParse(url, out _);

    /// <summary>Handles one decoded text on the frame loop: logged; a web address offered unless seen within the time window.</summary>
    public void HandleScanResult(string? text)
    {
        if (text is null)
            return;
        var now = Engine.Clock.UtcNow;
        LogFound(text, now);
        if (!ReferenceEquals(text, _parsedText))
        {
            QrAddress.TryParse(text, out _parsedUri);
            _parsedKey = text.Trim();
            _parsedText = text;
        }

        if (_parsedUri is not { } uri)
            return;

        var key = _parsedKey;
        if (!ScanLog.TryGetValue(key, out var last) || (now - last).TotalSeconds >= ThrottleSeconds)
            QRCodeScreen.ShowAlert(uri);
        Remember(key, now);
    }

    protected override void BeforeFirstFrame()
    {
        _qrDecoder = Engine.Services.TryGet<IQrDecoder>() ?? new ZxingQrDecoder();
        StartRoutine(InitializeCamera());
    }

    protected override void EveryFrame()
    {
        if (!_cameraInitialized || _ar is null)
            return;
        var camera = _ar.CameraDevice;
        if (!_isFrameformatSet)
        {
            // Asked again every frame until the camera accepts.
            _isFrameformatSet = camera.SetFrameFormat(PixelFormat, enabled: true);
            return;
        }

        if (Volatile.Read(ref _isDecoding) != 0)
            return;

        if (_result is { } result)
        {
            _result = null;
            HandleScanResult(result);
        }

        if (IsCovered?.Invoke() != true)
            HandOver(camera);
    }

    private void HandOver(ArCameraDevice camera)
    {
        var begun = false;
        try
        {
            if (camera.GetCameraImage(PixelFormat) is not { } image)
                return;
            if (ReferenceEquals(image, _decodedImage) && image.ContentVersion == _decodedVersion)
            {
                _result = _decodedText;
                return;
            }

            _job.Fill(image.PixelBuffer, image.BufferWidth, image.BufferHeight, image.ContentVersion);
            _handedImage = image;
            Volatile.Write(ref _isDecoding, 1);
            Engine.MainThread.BeginOperation();
            begun = true;
            WorkQueue().Queue(_decodeQr, _job);
        }
        catch (Exception e)
        {
            SystemLog.Error(e.Message);
            if (begun)
                Engine.MainThread.EndOperation(s_decodeDone);
            Volatile.Write(ref _isDecoding, 0);
        }
    }

    private IEnumerator InitializeCamera()
    {
        _ar = ArTrackingEngine.Find(Engine);
        if (_ar is null)
        {
            SystemLog.Warning("QRCodeReader: no AR tracking engine is registered; no QR codes are read");
            yield break;
        }

        while (!_ar.IsInitialized)
            yield return new WaitSeconds(CameraPollSeconds);

        var camera = _ar.CameraDevice;
        _isFrameformatSet = camera.SetFrameFormat(PixelFormat, enabled: true);
        var autofocus = camera.SetFocusMode(CameraFocusMode.ContinuousAutofocus);
        if (!autofocus)
            camera.SetFocusMode(CameraFocusMode.Normal);
        SystemLog.Info($"AutoFocus : {(autofocus ? "True" : "False")}");
        _cameraInitialized = true;
    }

    /// <summary>On a worker thread: decodes the job, stores the outcome, then clears the flag.</summary>
    private void DecodeQr(object? state)
    {
        string? text = null;
        var decoded = false;
        try
        {
            if (state is DecodeJob job && _qrDecoder is { } decoder)
            {
                text = decoder.Decode(job.Pixels, job.Width, job.Height);
                (_decodedImage, _decodedVersion, _decodedText) = (_handedImage, job.Version, text);
                decoded = true;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A decoder failure counts as no code; the next frame is handed over, even an unchanged one.
            text = null;
        }
        finally
        {
            if (!decoded)
                _decodedImage = null;
            _result = text;
            Volatile.Write(ref _isDecoding, 0);
            Engine.MainThread.EndOperation(s_decodeDone);
        }
    }

    /// <summary>
    /// A code held in view is decoded many times a second: it is logged when it first appears
    /// and again once per time window, not at every decode.
    /// </summary>
    private void LogFound(string text, DateTime now)
    {
        if (text == _lastLogged && (now - _lastLoggedAt).TotalSeconds < ThrottleSeconds)
            return;
        _lastLogged = text;
        _lastLoggedAt = now;
        SystemLog.Info(FoundCodePrefix + QrAddress.ForLog(text));
    }

    private IWorkQueue WorkQueue() =>
        Engine.Services.TryGet<DeviceSystem>()?.ThreadPool ?? ThreadPoolWorkQueue.Instance;

    /// <summary>
    /// Refreshes an address's time. A new address in a full log first removes the entries
    /// whose window has passed (they no longer hold anything back), then the oldest.
    /// </summary>
    private void Remember(string key, DateTime now)
    {
        if (!ScanLog.ContainsKey(key) && ScanLog.Count >= ScanLogCapacity)
        {
            string? oldest = null;
            var oldestTime = DateTime.MaxValue;
            foreach (var (address, time) in ScanLog)
            {
                if ((now - time).TotalSeconds >= ThrottleSeconds)
                    ScanLog.Remove(address);
                else if (time < oldestTime)
                    (oldest, oldestTime) = (address, time);
            }

            if (ScanLog.Count >= ScanLogCapacity && oldest is not null)
                ScanLog.Remove(oldest);
        }

        ScanLog[key] = now;
    }
}
