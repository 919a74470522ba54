using System.Collections;
using Tamsi.Platform.Engine;

namespace Tamsi.App.Shell;

/// <summary>The start-up scene's loader: replaces the start-up scene with "Main" 0.05 s after its first frame.</summary>
public sealed class SceneLoader : Component
{
    public const string MainSceneName = "Main";
    public const float LoadDelaySeconds = 0.05f;

    protected override void BeforeFirstFrame() => StartRoutine(DelayedLoadScene(MainSceneName, LoadDelaySeconds));

    /// <summary>Waits <paramref name="delay"/> seconds of game time, then asks for the scene; it does not wait for the load.</summary>
    private IEnumerator DelayedLoadScene(string scene, float delay)
    {
        yield return new WaitSeconds(delay);
        Engine.LoadScene(scene);
    }
}
