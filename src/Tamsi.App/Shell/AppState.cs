using Tamsi.Platform.Engine;
using Tamsi.Records;

namespace Tamsi.App.Shell;

/// <summary>
/// What the app keeps for as long as its engine runs, behind the static entry points other
/// parts call without an engine at hand (<see cref="Translation"/>, the cloud handler's last
/// tracked page, the console's and the alerts' listeners, the scene-wide single components).
/// One per engine, so two engines (two tests side by side, or one after the other) share
/// nothing and nothing needs resetting. Made on first use; read and changed on the UI thread.
/// </summary>
public sealed class AppState
{
    private readonly Dictionary<Type, Component> _sceneInstances = new();

    /// <summary>Raised for every debug-console line, stamped ("hh:mm:ss:fff: text").</summary>
    public event Action<string>? ConsoleLineLogged;

    /// <summary>Raised with the title and description of every alert shown to the reader.</summary>
    public event Action<string, string>? AlertShown;

    /// <summary>The page record of the latest page lookup outcome: null before the first one and after a failed one.</summary>
    public ArTrackingImage? LastTrackedImage { get; set; }

    internal Translation.ILocalizedText? Localization { get; set; }

    /// <summary>A press on a demo-mode activator is in progress (shared by every activator of the engine).</summary>
    internal bool DebugViewPressed { get; set; }

    /// <summary>The app state of the current engine, or null when this flow runs no engine.</summary>
    public static AppState? Current => Engine.TryGetCurrent() is { } engine ? Of(engine) : null;

    /// <summary>The app state of <paramref name="engine"/>, made on first use.</summary>
    public static AppState Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(static () => new AppState());
    }

    internal Component? GetSceneInstance(Type type) => _sceneInstances.GetValueOrDefault(type);

    internal void SetSceneInstance(Type type, Component? component)
    {
        if (component is null)
            _sceneInstances.Remove(type);
        else
            _sceneInstances[type] = component;
    }

    internal void RaiseConsoleLineLogged(string line) => RaiseEach(ConsoleLineLogged, listener => ((Action<string>)listener)(line));

    internal void RaiseAlertShown(string title, string description) =>
        RaiseEach(AlertShown, listener => ((Action<string, string>)listener)(title, description));

    // A failing listener is logged and the others still hear it.
    private static void RaiseEach(Delegate? listeners, Action<Delegate> call)
    {
        if (listeners is null)
            return;
        foreach (var listener in listeners.GetInvocationList())
        {
            try
            {
                call(listener);
            }
            catch (Exception e)
            {
                SystemLog.Exception(e);
            }
        }
    }
}
