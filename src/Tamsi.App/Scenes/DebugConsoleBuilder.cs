using System.Numerics;
using Tamsi.App.Diagnostics;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Ui;

namespace Tamsi.App.Scenes;

/// <summary>
/// The hidden debug console: a see-through panel at the bottom of the screen with the ping
/// display and the ten latest lines, oldest first. Nothing in it catches touches, so the
/// revealed console never stands between the reader and the page, and the viewfinder moves
/// up out of its way.
/// </summary>
internal static class DebugConsoleBuilder
{
    public const int SortingOrder = 10;
    public const float PanelHeight = 440f;
    public const float PanelBottom = 24f;

    /// <summary>The top of the console's panel above the safe area's bottom edge.</summary>
    public const float PanelTop = PanelBottom + PanelHeight;
    public const string PingPrefix = "Ping";

    public static VeskarDebugger Build(Engine engine, string pingUrl)
    {
        var canvas = SceneUi.ScreenCanvas(engine, "Debug console", SortingOrder);
        var safe = SceneUi.SafeArea(canvas.Rectangle);
        var panel = SceneUi.BottomRow(safe, "Console", fromBottom: PanelBottom, height: PanelHeight, sideMargin: 24f);
        SceneUi.RoundedBox(panel, SceneStyle.ConsoleBackdrop, 24f, catchesTouches: false);
        panel.SceneObject.AddComponent<FadeGroup>();

        var ping = SceneUi.Row(panel, "Ping", fromTop: 16f, height: 48f, sideMargin: 28f);
        SceneUi.Label(ping, PingPrefix + ": …", 30f, SceneStyle.OnDark, TextAlignment.MiddleLeft);
        ping.SceneObject.AddComponent(new PingTesterText { PingUrl = pingUrl, PrependText = PingPrefix });
        // Shown, and pinging, once the console is revealed.
        ping.SceneObject.SetActive(false);

        var lines = SceneUi.Stretched(panel, "Lines", left: 28f, bottom: 16f, right: 28f, top: 72f);
        lines.SceneObject.AddComponent(new VerticalListLayout { Spacing = 6f, ControlChildWidth = true });

        return panel.SceneObject.AddComponent(new VeskarDebugger
        {
            LogTemplate = LineTemplate(),
            LogContainer = lines.SceneObject,
            PingContainer = ping.SceneObject,
        });
    }

    private static ObjectTemplate LineTemplate() => new("Log line", engine =>
    {
        var line = engine.CreateObject("Log line");
        line.AddComponent<UiRectangle>().SizeDelta = new Vector2(1000f, 34f);
        line.AddComponent(new TextLabel
        {
            Font = Font.Default,
            FontSize = SceneStyle.ConsoleTextSize,
            Color = SceneStyle.ConsoleText,
            Alignment = TextAlignment.UpperLeft,
            RaycastTarget = false,
        });
        return line;
    });
}
