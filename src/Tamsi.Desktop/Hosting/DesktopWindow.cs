using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Tamsi.Desktop.Editing;
using Tamsi.Desktop.Input;
using Tamsi.Desktop.Rendering;
using Tamsi.Desktop.Scripting;
using Tamsi.Desktop.Simulator;
using Tamsi.Desktop.Window;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;
using Color = Raylib_cs.Color;
using Rect = Tamsi.Platform.Engine.Rect;

namespace Tamsi.Desktop.Hosting;

/// <summary>
/// The frame loop in the open window: each frame reads the mouse and keys (or the script),
/// runs the engine, renders its draw list into the phone screen, and draws the phone and the
/// simulator panel around it.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    /// <summary>Longest real time a scripted frame waits for the work in flight before it runs anyway.</summary>
    public static readonly TimeSpan ScriptedWorkTimeout = TimeSpan.FromSeconds(20);

    public static readonly Color WindowBackground = new(40, 43, 48, 255);
    private static readonly Color Body = new(16, 16, 18, 255);
    private static readonly Color BodyEdge = new(78, 80, 86, 255);

    private readonly Engine _engine;
    private readonly SimulatedPhone _phone;
    private readonly ScriptRunner? _script;
    private readonly FixedStepDriver? _driver;
    private readonly DesktopOptions _options;
    private readonly FrameTiming _timing;
    private readonly GpuTextureCache _textures;
    private readonly DrawListRenderer _renderer;
    private readonly DesktopControls _controls;
    private readonly PanelFont _font;
    private readonly SimulatorPanel _panel;
    private readonly ScanningViewMark _scanningViewMark = new();

    /// <summary>A launch makes no mipmaps until the scanning view is drawn, or this many frames at most (a first launch's info screen).</summary>
    private const int MipmapsDeferredFrames = 30;
    private readonly HomeScreen _homeScreen;
    private readonly EditMode? _editMode;
    private readonly EditorView? _editor;
    private RenderTexture2D _screen;
    private int _screenWidth;
    private int _screenHeight;
    private int _appliedFps = -1;
    private WindowLayout _layout;
    private (int, int, int, int) _loggedLayout;
    private double _smoothedFrameSeconds;
    private readonly Utf8Line _frameText = new();
    private double _frameTextShownAt = double.NegativeInfinity;
    private int _frameTextFps = -1;
    private bool _screenshotAsked;
    private long _startedAt;
    private bool _windowLandscape;
    private bool _windowMinimised;

    /// <param name="window">The window opened for the phone's profile; it outlives this loop and closes after it.</param>
    /// <param name="textures">The GPU textures, perhaps warmed while the session started; the caller frees them after the loop.</param>
    /// <param name="driver">Steps the frames of a scripted run at a fixed delta; null runs them at the pace of real time.</param>
    /// <param name="summaryToken">Opens the service's usage summary for edit mode's counts.</param>
    public DesktopWindow(NativeWindow window, GpuTextureCache textures, Engine engine, SimulatedPhone phone, ScriptRunner? script, FixedStepDriver? driver, DesktopOptions options, string? summaryToken = null)
    {
        _engine = engine;
        _phone = phone;
        _script = script;
        _driver = driver;
        _options = options;
        _timing = new FrameTiming(fixedDelta: driver is not null, options.FramesPerSecond);

        _textures = textures;
        // Only in real time: a fixed-step run draws the same frames however fast they come.
        _textures.DefersMipmaps = driver is null;
        _renderer = new DrawListRenderer(_textures);
        _font = window.Font;
        _panel = new SimulatorPanel(phone, _textures, _font);
        _homeScreen = new HomeScreen(_font);
        _controls = new DesktopControls(phone);
        _controls.HelpPressed += ToggleControls;
        _controls.ScreenshotPressed += () => _screenshotAsked = true;
        if (script is not null)
            script.HelpPressed += ToggleControls;
        // Edit mode is for the publisher's own folder being previewed.
        if (options.ContentFolder is { } content && !options.Offline)
        {
            var usage = new UsageSummaryClient(engine.Services.Get<Tamsi.Platform.Net.WebTransport>().Client, new Uri(Tamsi.App.Publication.ServiceSettings.BaseUrl), summaryToken);
            _editMode = new EditMode(engine, content, usage, waitForUsage: script is not null);
            _editor = new EditorView(_editMode, phone, _textures, _font);
            _panel.EditPressed = _editMode.Toggle;
            _editor.ScreenshotPressed += () => _screenshotAsked = true;
            if (script is not null)
                script.EditRequested += _editMode.Run;
        }
    }

    /// <summary>
    /// Runs frames until the window closes, the script ends the run or the time is up. The app
    /// quitting ends only the app: the phone then shows its home screen, from which it starts again.
    /// </summary>
    public void Run()
    {
        var clock = _engine.Clock;
        // The machine's time: a fixed-step run's clock moves with its frames.
        _startedAt = Stopwatch.GetTimestamp();
        var allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        while (!Raylib.WindowShouldClose())
        {
            var fps = _timing.FramesPerSecond(_engine.TargetFrameRate);
            if (fps != _appliedFps)
            {
                Raylib.SetTargetFPS(fps);
                _appliedFps = fps;
                SystemLog.Info(string.Create(CultureInfo.InvariantCulture, $"Frame rate: {fps} fps ({(_options.FramesPerSecond is null ? "the app's target" : "--fps")})"));
            }

            FollowTurn();
            FollowMinimise();
            var delta = _timing.NextDelta(clock.RealTimeSinceStart, _engine.TargetFrameRate);
            var frameTime = clock.GameTime + delta;
            _layout = WindowLayout.Compute(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), _phone.Screen.Width, _phone.Screen.Height, _phone.Screen.Profile.WindowScale);
            LogLayoutChange();

            if (_script is null && _editMode is not { IsOn: true })
                _controls.Poll(_layout, (float)delta, _panel.ShowAllControls || _layout.IsOnPanel(Raylib.GetMousePosition()));
            _script?.BeforeFrame(frameTime);
            _phone.BeforeFrame(frameTime, (float)delta);
            if (_driver is not null)
                _driver.Step(delta);
            else
                _engine.RunFrame(delta);
            if (_engine.QuitRequested && _options.EndWhenAppQuits)
                break;
            if (_engine.QuitRequested)
                _phone.CloseApp();
            DrawFrame(delta);
            _scanningViewMark.AfterFrame(_engine);
            if (_textures.DefersMipmaps && (_scanningViewMark.IsLogged || clock.FrameCount >= MipmapsDeferredFrames))
                _textures.DefersMipmaps = false;

            if (_script is { Failure: not null })
                break;

            if (_script is { QuitRequested: true })
            {
                SystemLog.Info("Quit: the script asked for it");
                break;
            }

            if (_options.QuitAfterSeconds is { } limit && clock.GameTime >= limit - 1e-6)
            {
                SystemLog.Info($"Quit: {limit.ToString(CultureInfo.InvariantCulture)} s are up");
                break;
            }
        }

        if (Raylib.WindowShouldClose())
            SystemLog.Info("Quit: the window was closed");
        var real = Stopwatch.GetElapsedTime(_startedAt).TotalSeconds;
        var frames = Math.Max(1, clock.FrameCount);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart;
        SystemLog.Info(string.Create(CultureInfo.InvariantCulture,
            $"Ran {clock.FrameCount} frames ({clock.GameTime:0.###} s of game time) in {real:0.###} s; {real * 1000 / frames:0.0} ms and {allocated / frames} bytes allocated a frame"));
    }

    public void Dispose()
    {
        _panel.Dispose();
        _renderer.Dispose();
        if (_screenWidth > 0)
            Raylib.UnloadRenderTexture(_screen);
    }

    /// <summary>A turned phone gets a window of its new shape, as far as the monitor allows.</summary>
    private void FollowTurn()
    {
        var landscape = _phone.Screen.IsLandscape;
        if (landscape == _windowLandscape)
            return;
        _windowLandscape = landscape;
        var (width, height) = WindowLayout.PreferredWindowSize(_phone.Screen.Width, _phone.Screen.Height, _phone.Screen.Profile.WindowScale);
        Raylib.SetWindowSize(width, height);
        NativeWindow.FitToMonitor(width, height);
    }

    /// <summary>Minimising the window sends the app to the background, restoring it brings it back.</summary>
    private void FollowMinimise()
    {
        var minimised = Raylib.IsWindowMinimized();
        if (minimised == _windowMinimised)
            return;
        _windowMinimised = minimised;
        _phone.SetAppInBackground(minimised);
    }

    private void ToggleControls() => _panel.ShowAllControls = !_panel.ShowAllControls;

    private void DrawFrame(double delta)
    {
        var list = RenderSystem.Of(_engine).DrawList;
        EnsureScreenTarget(list.ScreenWidth, list.ScreenHeight);
        _textures.BeginFrame(_engine.Clock.FrameCount);

        Raylib.BeginDrawing();
        if (_phone.AppClosed)
        {
            _homeScreen.DrawInto(_screen, _screenWidth, _screenHeight, _phone.HomeSafeTop);
        }
        else
        {
            _renderer.Render(list, _screen);
            _homeScreen.Forget();
        }

        _panel.Prepare(_layout.Panel, FrameText(delta), interactive: _script is null, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.ClearBackground(WindowBackground);
        DrawPhone();
        _panel.Draw(_layout.Panel);
        _editor?.Draw(_layout, interactive: _script is null);
        if (_panel.ShowAllControls)
            _panel.DrawControlsOverlay(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Rlgl.DrawRenderBatchActive();
        TakeScreenshots();
        Raylib.EndDrawing();
        _textures.EndFrame();
    }

    private void DrawPhone()
    {
        var phone = _layout.Phone;
        var scale = _layout.Scale;
        var bezel = WindowLayout.Bezel * scale;
        var body = new Rectangle(phone.X - bezel, phone.Y - bezel, phone.Width + 2 * bezel, phone.Height + 2 * bezel);
        var roundness = MathF.Min(0.5f, 46f * scale / MathF.Min(body.Width, body.Height));
        Raylib.DrawRectangleRounded(body, roundness, 12, Body);
        Raylib.DrawRectangleRoundedLinesEx(body, roundness, 12, 2f, BodyEdge);

        var source = new Rectangle(0, 0, _screenWidth, -_screenHeight);
        Raylib.DrawTexturePro(_screen.Texture, source, new Rectangle(phone.X, phone.Y, phone.Width, phone.Height), Vector2.Zero, 0f, Color.White);
        DrawNotchAndHomeBar(phone, scale);
        if (_phone.AppInBackground)
            _panel.DrawBackgroundVeil(phone);
    }

    /// <summary>The hardware over the unsafe parts of the screen: a camera notch and the home bar.</summary>
    private void DrawNotchAndHomeBar(Rect phone, float scale)
    {
        var profile = _phone.Screen.Profile;
        var landscape = _phone.Screen.IsLandscape;
        if (profile.SafeTop > 0)
        {
            var length = MathF.Min(profile.ScreenWidth * 0.32f, 190f) * scale;
            var thickness = MathF.Min(profile.SafeTop * 0.62f, 30f) * scale;
            var notch = landscape
                ? new Rectangle(phone.X, phone.Y + (phone.Height - length) * 0.5f, thickness, length)
                : new Rectangle(phone.X + (phone.Width - length) * 0.5f, phone.Y, length, thickness);
            Raylib.DrawRectangleRounded(notch, 1f, 10, Body);
        }

        if (profile.SafeBottom > 0)
        {
            var length = profile.ScreenWidth * 0.3f * scale;
            var thickness = 5f * scale;
            var gap = profile.SafeBottom * 0.45f * scale;
            var bar = landscape
                ? new Rectangle(phone.XMax - gap - thickness, phone.Y + (phone.Height - length) * 0.5f, thickness, length)
                : new Rectangle(phone.X + (phone.Width - length) * 0.5f, phone.YMax - gap - thickness, length, thickness);
            Raylib.DrawRectangleRounded(bar, 1f, 6, new Color(230, 230, 235, 200));
        }
    }

    private void EnsureScreenTarget(int width, int height)
    {
        if (width == _screenWidth && height == _screenHeight)
            return;
        if (_screenWidth > 0)
            Raylib.UnloadRenderTexture(_screen);
        _screen = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_screen.Texture, TextureFilter.Bilinear);
        _screenWidth = width;
        _screenHeight = height;
    }

    /// <summary>
    /// The panel's frame line: the frame time and the frame rate aimed at, and whose wish that
    /// rate is (the app's or --fps). Written into its own buffer, at most four times a second.
    /// </summary>
    private Utf8Line FrameText(double delta)
    {
        if (_timing.IsFixed)
        {
            // Written again only when the app asks for another rate: a scripted frame lasts 1 / that rate.
            if (_frameText.Version == 0 || _frameTextFps != _appliedFps)
                WriteFrameText(delta, fixedStep: true);
            return _frameText;
        }

        var frame = Raylib.GetFrameTime();
        _smoothedFrameSeconds = _smoothedFrameSeconds <= 0 ? frame : _smoothedFrameSeconds * 0.9 + frame * 0.1;
        var now = _engine.Clock.RealTimeSinceStart;
        if (now - _frameTextShownAt >= 0.25 || _frameTextFps != _appliedFps)
        {
            _frameTextShownAt = now;
            WriteFrameText(_smoothedFrameSeconds, fixedStep: false);
        }

        return _frameText;
    }

    private void WriteFrameText(double frameSeconds, bool fixedStep)
    {
        _frameTextFps = _appliedFps;
        var line = _frameText.Write();
        line.Text("Frame "u8);
        line.Number(frameSeconds * 1000, "0.0");
        line.Text(fixedStep ? " ms · "u8 : " ms · target "u8);
        line.Number(_appliedFps);
        line.Text(" fps ("u8);
        line.Text(_options.FramesPerSecond is null ? "app" : "--fps");
        line.Text(fixedStep ? ") · fixed step"u8 : ")"u8);
        line.Commit();
    }

    private void TakeScreenshots()
    {
        if (_script is not null)
        {
            var names = _script.PendingScreenshots;
            for (var i = 0; i < names.Count; i++)
                SaveScreenshot(names[i]);
        }

        if (_screenshotAsked)
        {
            _screenshotAsked = false;
            SaveScreenshot(string.Create(CultureInfo.InvariantCulture, $"tamsi-{_engine.Clock.LocalNow:yyyyMMdd-HHmmss}.png"));
        }
    }

    private void SaveScreenshot(string fileName)
    {
        var folder = Path.GetFullPath(_options.ScreenshotFolder ?? ".");
        var path = Path.Combine(folder, fileName);
        try
        {
            Directory.CreateDirectory(folder);
            var image = Raylib.LoadImageFromScreen();
            var saved = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (saved)
                SystemLog.Info($"Screenshot saved: {path}");
            else
                SystemLog.Error($"Screenshot could not be written to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SystemLog.Error($"Screenshot could not be written to {path}: {e.Message}");
        }
    }

    private void LogLayoutChange()
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        var key = (width, height, _phone.Screen.Width, _phone.Screen.Height);
        if (key == _loggedLayout)
            return;
        _loggedLayout = key;
        var phone = _layout.Phone;
        SystemLog.Info(string.Create(CultureInfo.InvariantCulture,
            $"Window {width} x {height}: phone screen {_phone.Screen.Width} x {_phone.Screen.Height} drawn at ({phone.X:0}, {phone.Y:0}), {phone.Width:0} x {phone.Height:0} px"));
    }
}
