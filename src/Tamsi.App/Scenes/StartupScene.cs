using Tamsi.App.Shell;
using Tamsi.Platform.Engine;

namespace Tamsi.App.Scenes;

/// <summary>The start-up scene: the scene loader, which replaces it with "Main" 0.05 s after its first frame, over the brand ground.</summary>
internal static class StartupScene
{
    public static void Build(Engine engine)
    {
        LoadingOverlay.Splash(engine, "Splash");
        engine.CreateObject("Scene loader").AddComponent<SceneLoader>();
    }
}
