/*
 * Builds a shell scene holding a debug console with its line list, ping display and line template.
 * Tests write through the console's static methods and read the outcome back through IsRevealed
 * and LineTexts, which look at the scene objects rather than at the console's own state. Disposing
 * it disposes the shell scene.
 */
using System.Numerics;
using Tamsi.App.Diagnostics;
using Tamsi.App.Tests.Shell;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Ui;

namespace Tamsi.App.Tests.Diagnostics;

/// <summary>A shell scene with a debug console as a scene would build it: a line list in a vertical list layout and a ping display.</summary>
public sealed class ConsoleScene : IDisposable
{
    public ConsoleScene()
    {
        Shell = new ShellScene();
        ConsoleFadeGroup = Shell.Panel("Debug console");
        var console = ConsoleFadeGroup.SceneObject.FindComponent<UiRectangle>()!;

        var lines = ShellScene.Stretched(console, "Lines");
        lines.SceneObject.AddComponent(new VerticalListLayout { Spacing = 4 });
        Lines = lines.SceneObject;

        Ping = ShellScene.Label(console, "Ping").SceneObject;
        // Starts inactive, because IsRevealed takes an active ping display as half of its proof
        // that the console was revealed.
        Ping.SetActive(false);

        var template = new ObjectTemplate("Log line", engine =>
        {
            // Runs for each line made from the template; LineTexts needs the TextLabel on the
            // line's own object.
            var line = engine.CreateObject("Log line");
            line.AddComponent<UiRectangle>().SizeDelta = new Vector2(1000, 40);
            line.AddComponent(new TextLabel { FontSize = 28 });
            return line;
        });

        Console = ConsoleFadeGroup.SceneObject.AddComponent(new VeskarDebugger { LogTemplate = template, LogContainer = Lines, PingContainer = Ping });
    }

    public ShellScene Shell { get; }

    public FadeGroup ConsoleFadeGroup { get; }

    public VeskarDebugger Console { get; }

    public SceneObject Lines { get; }

    public SceneObject Ping { get; }

    /// <summary>
    /// The alpha must be exactly 1, so a half-faded console does not count as revealed.
    /// </summary>
    public bool IsRevealed => ConsoleFadeGroup.Alpha == 1f && Ping.ActiveSelf;

    /// <summary>The console's lines, oldest first.</summary>
    public IReadOnlyList<string> LineTexts => Lines.Children.Select(c => c.FindComponent<TextLabel>()!.Text).ToArray();

    public void Dispose() => Shell.Dispose();
}
