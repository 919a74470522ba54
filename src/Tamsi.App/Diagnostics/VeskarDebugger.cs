using System.Globalization;
using Tamsi.App.Hosting;
using Tamsi.App.Shell;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Ui;

namespace Tamsi.App.Diagnostics;

/// <summary>
/// The hidden on-screen debug console. Any part of the app writes a line with
/// <see cref="Log"/>; the console keeps the <see cref="LogCount"/> latest, oldest first, each
/// stamped with the local time of day as "hh:mm:ss:fff" (12-hour clock, no AM/PM mark).
/// Lines are kept whether or not the console is shown; it hides itself before its first
/// frame and <see cref="SetVisible"/> reveals it, with its ping display, for the rest of the
/// run. Every line also goes to <see cref="LineLogged"/>, so a host can record the console
/// in its log file. UI thread only.
/// </summary>
public sealed class VeskarDebugger : Component
{
    public const int LogCount = 10;

    private FadeGroup? _fadeGroup;

    /// <summary>
    /// Raised for every <see cref="Log"/> call of the current engine, console or not, with the
    /// stamped line ("hh:mm:ss:fff: text"). On the UI thread; a failing listener is logged and
    /// skipped. The listeners are kept in the engine's <see cref="AppState"/>.
    /// </summary>
    public static event Action<string>? LineLogged
    {
        add => AppState.Of(Engine.Current).ConsoleLineLogged += value;
        remove => AppState.Current?.ConsoleLineLogged -= value;
    }

    /// <summary>Scene-configured: cloned for each line; carries a text label on its root or below.</summary>
    public ObjectTemplate? LogTemplate { get; set; }

    /// <summary>Scene-configured: parent of the lines, oldest first; lies in a vertical list layout among the console's children.</summary>
    public SceneObject? LogContainer { get; set; }

    /// <summary>Scene-configured: the ping display, activated when the console is revealed.</summary>
    public SceneObject? PingContainer { get; set; }

    /// <summary>
    /// Appends a line to the console in use. Without a console, or one without a line
    /// container, only <see cref="LineLogged"/> hears it. Never throws: a failure goes to the
    /// system log.
    /// </summary>
    public static void Log(string text)
    {
        text ??= "";
        try
        {
            var console = GetInstance();
            var engine = console?.Engine ?? Engine.TryGetCurrent();
            if (engine is null)
                return;

            var line = FormatLine(engine.Clock.LocalNow, text);
            AppState.Of(engine).RaiseConsoleLineLogged(line);
            console?.Append(line);
        }
        catch (Exception e)
        {
            SystemLog.Exception(e);
        }
    }

    /// <summary>Reveals the console in use and activates its ping display.</summary>
    public static void SetVisible()
    {
        if (GetInstance() is not { } console)
            return;
        console.PingContainer?.SetActive(true);
        FadeGroupExtensions.SetVisible(console._fadeGroup, true);
    }

    /// <summary>"hh:mm:ss:fff: text", the hour on the 12-hour clock (01 to 12) without an AM/PM mark.</summary>
    internal static string FormatLine(DateTime localTime, string text) =>
        string.Format(CultureInfo.InvariantCulture, "{0}: {1}", localTime.ToString("hh:mm:ss:fff", CultureInfo.InvariantCulture), text);

    protected override void OnCreation()
    {
        if (!SceneInstance.TryRegister(this))
            throw new InvalidOperationException("More than one VeskarDebugger in scene");
        _fadeGroup = FindComponent<FadeGroup>();
    }

    protected override void BeforeFirstFrame() => FadeGroupExtensions.SetVisible(_fadeGroup, false);

    protected override void WhenDestroyed() => SceneInstance.Unregister(this);

    // The registered console, else the first in the scene (registered from then on).
    private static VeskarDebugger? GetInstance()
    {
        if (SceneInstance.Current<VeskarDebugger>() is { } registered)
            return registered;
        if (Engine.TryGetCurrent()?.FindFirstInScene<VeskarDebugger>(includeInactive: true) is not { } found)
            return null;
        SceneInstance.Set(found);
        return found;
    }

    private void Append(string line)
    {
        if (LogContainer is not { IsGoingAway: false } container || LogTemplate is null)
            return;

        var clone = LogTemplate.CloneObject(container);
        if (clone.FindComponentInChildren<TextLabel>(includeInactive: true) is { } label)
            label.Text = line;

        while (container.Children.Count > LogCount)
        {
            var oldest = container.Children[0];
            oldest.SetActive(false);
            oldest.SetParent(null, keepWorldPose: false);
            oldest.Destroy();
        }

        UpdateLayout();
    }

    private void UpdateLayout() => SceneObject.FindComponentInChildren<VerticalListLayout>(includeInactive: true)?.RebuildNow();
}
