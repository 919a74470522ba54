namespace Tamsi.Platform.Engine;

/// <summary>A scene load in progress; waitable. The switch happens at the end of the frame it was asked in.</summary>
public sealed class SceneLoad : IWaitable
{
    internal SceneLoad(string sceneName)
    {
        SceneName = sceneName;
    }

    public string SceneName { get; }

    public bool IsDone { get; internal set; }
}
