namespace Tamsi.Desktop.Scripting;

/// <summary>What one line of a script does. Coordinates are phone-screen pixels, origin top-left as on the screen.</summary>
public abstract record ScriptAction
{
    /// <summary>Points the camera at printed page <paramref name="Page"/> (1-based, desk order).</summary>
    public sealed record AimPage(int Page) : ScriptAction;

    /// <summary>Places the camera over the desk: centre (x, z) in metres and height in metres.</summary>
    public sealed record PlaceCamera(float X, float Z, float Height) : ScriptAction;

    public sealed record Tap(float X, float Y) : ScriptAction;

    /// <summary>One finger from (x1, y1) to (x2, y2) over <paramref name="Seconds"/>.</summary>
    public sealed record Drag(float X1, float Y1, float X2, float Y2, float Seconds) : ScriptAction;

    /// <summary>Two fingers around (x, y) spreading to <paramref name="Scale"/> times their distance over <paramref name="Seconds"/>.</summary>
    public sealed record Pinch(float X, float Y, float Scale, float Seconds) : ScriptAction;

    /// <summary>A finger held at (x, y) for <paramref name="Seconds"/>.</summary>
    public sealed record Hold(float X, float Y, float Seconds) : ScriptAction;

    public sealed record Key(ScriptKey Which) : ScriptAction;

    public sealed record Network(bool On) : ScriptAction;

    public sealed record Turn(bool Landscape) : ScriptAction;

    /// <summary>Moves the phone in the hand by <paramref name="Degrees"/> (as the I/K, J/L and U/O keys do), or holds it upright again.</summary>
    public sealed record Motion(ScriptMotion Kind, float Degrees) : ScriptAction;

    /// <summary>The app goes to the background (<paramref name="Background"/>) or comes back.</summary>
    public sealed record App(bool Background) : ScriptAction;

    /// <summary>Saves the window as <paramref name="FileName"/> in the screenshot folder.</summary>
    public sealed record Screenshot(string FileName) : ScriptAction;

    public sealed record Quit : ScriptAction;

    /// <summary>A line for the publisher's edit mode.</summary>
    public sealed record Edit(Editing.EditCommand Command) : ScriptAction;
}
