using Tamsi.App.Diagnostics;
using Tamsi.App.Shell;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Ui;
using Tamsi.TestSupport;

namespace Tamsi.App.Tests.Recognition;

/// <summary>
/// The alert screen and the debug console the recognition steps write to, as the main scene
/// holds them, and what a test reads from them: the alert on screen and the console's lines.
/// </summary>
internal sealed class ShellPieces : IDisposable
{
    private const string StampPattern = @"^(0[1-9]|1[0-2]):[0-5]\d:[0-5]\d:\d{3}: ";

    private readonly List<string> _lines = new();

    public ShellPieces(TestHost host)
    {
        var overlay = host.CreateObject("Overlay canvas").AddComponent<Canvas>().Rectangle;
        var header = overlay.CreateChild("Header").SceneObject.AddComponent<FadeGroup>();
        var scanArea = overlay.CreateChild("Scan area").SceneObject.AddComponent<FadeGroup>();
        var alert = overlay.CreateChild("Alert");
        alert.SceneObject.AddComponent<FadeGroup>();
        Alert = alert.SceneObject.AddComponent(new AlertScreen
        {
            HeaderFadeGroup = header,
            ScanAreaFadeGroup = scanArea,
            Title = alert.CreateChild("Title").SceneObject.AddComponent<TextLabel>(),
            Description = alert.CreateChild("Description").SceneObject.AddComponent<TextLabel>(),
        });

        var console = overlay.CreateChild("Debug console");
        console.SceneObject.AddComponent<FadeGroup>();
        LogContainer = console.CreateChild("Lines").SceneObject;
        Console = console.SceneObject.AddComponent(new VeskarDebugger
        {
            LogContainer = LogContainer,
            LogTemplate = new ObjectTemplate("Line", engine =>
            {
                var line = engine.CreateObject("Line");
                line.AddComponent<TextLabel>();
                return line;
            }),
        });
        VeskarDebugger.LineLogged += _lines.Add;
    }

    public AlertScreen Alert { get; }

    public VeskarDebugger Console { get; }

    public SceneObject LogContainer { get; }

    /// <summary>Every line written to the console, without its time stamp.</summary>
    public IReadOnlyList<string> DebugLines => _lines.Select(WithoutStamp).ToArray();

    /// <summary>The lines the console shows now, time stamps included.</summary>
    public IReadOnlyList<string> ConsoleLines => LogContainer.Children.Select(c => c.FindComponent<TextLabel>()!.Text).ToArray();

    /// <summary>The alert on screen, if any.</summary>
    public IReadOnlyList<(string Title, string Description)> Alerts =>
        Alert.IsVisible ? [(Alert.Title!.Text, Alert.Description!.Text)] : [];

    public static string WithoutStamp(string line)
    {
        Assert.Matches(StampPattern, line);
        return line[14..];
    }

    public void Dispose() => VeskarDebugger.LineLogged -= _lines.Add;
}
