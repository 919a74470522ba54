/*
 * Selects the InputState.Apply branch for a queued event, and so which InputEvent fields are read.
 */
namespace Tamsi.Platform.Input;

internal enum InputEventKind
{
    TouchDown,
    TouchMove,
    TouchUp,
    TouchCancel,
    BackKey,
    Acceleration,
    Gyroscope,
    GyroscopeSupported,
    Screen,
}
