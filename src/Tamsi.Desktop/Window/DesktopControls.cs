using System.Numerics;
using Raylib_cs;
using Tamsi.Desktop.Simulator;

namespace Tamsi.Desktop.Window;

/// <summary>
/// Maps the window's mouse and keys onto the simulated phone (see <see cref="ControlsList"/>):
/// the left button is a finger (with Ctrl a mirrored pair for pinches), the wheel a short
/// pinch, Escape and Backspace the back key; keys tilt and turn the phone, and keys and the
/// right button move the camera over the desk. Polled once per frame, before the frame runs.
/// </summary>
public sealed class DesktopControls
{
    private const float PanMetresPerSecondPerMetre = 0.8f;
    private const float HeightChangePerSecond = 0.9f;
    private const float TiltDegreesPerSecond = 40f;
    private const float TurnDegreesPerSecond = 60f;
    private const float PhoneDegreesPerSecond = 70f;

    private readonly SimulatedPhone _phone;
    private bool _fingerOnPhone;

    public DesktopControls(SimulatedPhone phone)
    {
        _phone = phone;
    }

    /// <summary>F1 was pressed.</summary>
    public event Action? HelpPressed;

    /// <summary>F12 was pressed.</summary>
    public event Action? ScreenshotPressed;

    /// <param name="layout">Where the phone is in the window.</param>
    /// <param name="panelHasMouse">The panel uses the mouse this frame: no new finger goes down.</param>
    public void Poll(WindowLayout layout, float frameDelta, bool panelHasMouse)
    {
        PollFinger(layout, panelHasMouse);
        PollKeys(frameDelta);
        PollCameraDrag(layout);
    }

    private void PollFinger(WindowLayout layout, bool panelHasMouse)
    {
        var mouse = Raylib.GetMousePosition();
        var point = _phone.ScreenPoint(layout.WindowToScreenTopLeft(mouse));
        if (_phone.AppClosed)
        {
            // The home screen answers taps only, on the app's icon.
            if (Raylib.IsMouseButtonPressed(MouseButton.Left) && layout.IsOnPhone(mouse) && !panelHasMouse)
                _phone.Tap(point);
            return;
        }

        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && layout.IsOnPhone(mouse) && !panelHasMouse)
        {
            _fingerOnPhone = true;
            _phone.Touches.MouseDown(point, mirrored: Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl));
        }
        else if (_fingerOnPhone && Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            _phone.Touches.MouseMove(point);
        }
        else if (_fingerOnPhone)
        {
            _fingerOnPhone = false;
            _phone.Touches.MouseUp(point);
        }

        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0 && layout.IsOnPhone(mouse))
            _phone.Touches.Wheel(point, wheel);
    }

    private void PollKeys(float delta)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsKeyPressed(KeyboardKey.Backspace))
            _phone.PressBack();
        if (Raylib.IsKeyPressed(KeyboardKey.F1))
            HelpPressed?.Invoke();
        if (Raylib.IsKeyPressed(KeyboardKey.F12))
            ScreenshotPressed?.Invoke();
        if (Raylib.IsKeyPressed(KeyboardKey.T))
            _phone.ToggleTurn();
        if (Raylib.IsKeyPressed(KeyboardKey.N))
            _phone.SetNetwork(!_phone.NetworkOn);
        if (Raylib.IsKeyPressed(KeyboardKey.P))
            _phone.SetAppInBackground(!_phone.AppInBackground);
        if (Raylib.IsKeyPressed(KeyboardKey.H))
            _phone.Motion.Reset();
        for (var n = 1; n <= 9; n++)
        {
            if (Raylib.IsKeyPressed(KeyboardKey.One + n - 1) || Raylib.IsKeyPressed(KeyboardKey.Kp1 + n - 1))
                _phone.AimAtPage(n);
        }

        var motion = _phone.Motion;
        var phoneStep = PhoneDegreesPerSecond * delta;
        motion.Tilt(Axis(KeyboardKey.I, KeyboardKey.K) * phoneStep);
        motion.Lean(Axis(KeyboardKey.L, KeyboardKey.J) * phoneStep);
        motion.Turn(Axis(KeyboardKey.U, KeyboardKey.O) * phoneStep);

        if (_phone.Ar is not { } ar)
            return;
        var camera = ar.Camera;
        var right = Axis(KeyboardKey.D, KeyboardKey.A) + Axis(KeyboardKey.Right, KeyboardKey.Left);
        var forward = Axis(KeyboardKey.W, KeyboardKey.S) + Axis(KeyboardKey.Up, KeyboardKey.Down);
        if (right != 0 || forward != 0)
        {
            var speed = PanMetresPerSecondPerMetre * camera.Height * delta;
            camera.Pan(right * speed, forward * speed);
        }

        var up = Axis(KeyboardKey.E, KeyboardKey.Q);
        if (up != 0)
            camera.SetHeight(camera.Height * (1f + up * HeightChangePerSecond * delta));
        var tilt = Axis(KeyboardKey.R, KeyboardKey.F);
        if (tilt != 0)
            camera.SetTilt(camera.Tilt + tilt * TiltDegreesPerSecond * delta);
        var turn = Axis(KeyboardKey.X, KeyboardKey.Z);
        if (turn != 0)
            camera.SetHeading(camera.Heading + turn * TurnDegreesPerSecond * delta);
    }

    private void PollCameraDrag(WindowLayout layout)
    {
        if (!Raylib.IsMouseButtonDown(MouseButton.Right) || _phone.Ar is not { } ar)
            return;
        var drag = Raylib.GetMouseDelta() / layout.Scale;
        if (drag == Vector2.Zero)
            return;
        var camera = ar.Camera;
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        var control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (shift)
        {
            camera.SetHeight(camera.Height * MathF.Exp(drag.Y * 0.004f));
        }
        else if (control)
        {
            camera.SetTilt(camera.Tilt - drag.Y * 0.2f);
            camera.SetHeading(camera.Heading + drag.X * 0.2f);
        }
        else
        {
            // Grabbing the desk: the paper follows the mouse, so the camera moves the other way.
            var metresPerPixel = camera.Height * 2f * MathF.Tan(camera.VerticalFieldOfView * MathF.PI / 360f) / _phone.Screen.Height;
            camera.Pan(-drag.X * metresPerPixel, drag.Y * metresPerPixel);
        }
    }

    private static float Axis(KeyboardKey positive, KeyboardKey negative) =>
        (Raylib.IsKeyDown(positive) ? 1f : 0f) - (Raylib.IsKeyDown(negative) ? 1f : 0f);
}
