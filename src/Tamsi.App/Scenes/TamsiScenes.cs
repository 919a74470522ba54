using Tamsi.App.Shell;
using Tamsi.Platform.Engine;

namespace Tamsi.App.Scenes;

/// <summary>
/// The app's scenes, as code: "Startup", whose scene loader replaces it with "Main" 0.05 s
/// after its first frame, and "Main", the scanning view with every scene-wide component.
/// The host installs the platform services first (AR tracking engine, preferences, device,
/// web transport, video player factory), registers the scenes and loads the first:
/// <code>engine.LoadSceneNow(TamsiScenes.Register(engine, options));</code>
/// </summary>
public static class TamsiScenes
{
    public const string StartupSceneName = "Startup";
    public const string MainSceneName = SceneLoader.MainSceneName;

    /// <summary>Adds both scenes to <paramref name="engine"/> and returns the name of the first to load.</summary>
    public static string Register(Engine engine, TamsiSceneOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var chosen = options ?? new TamsiSceneOptions();
        engine.AddScene(StartupSceneName, StartupScene.Build);
        engine.AddScene(MainSceneName, e => MainScene.Build(e, chosen));
        return StartupSceneName;
    }
}
