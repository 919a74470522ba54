using Tamsi.App.Publication;
using Tamsi.App.Scenes;
using Tamsi.Platform.Engine;

namespace Tamsi.Desktop.Hosting;

/// <summary>
/// The app's own scenes, handed to the desktop program: it starts in the start-up scene,
/// which gives way to "Main". The debug console's ping display measures the publication
/// service the program talks to.
/// </summary>
public sealed class TamsiAppScenes : IAppScenes
{
    public string FirstScene => TamsiScenes.StartupSceneName;

    public void Register(Engine engine, DesktopOptions options) =>
        TamsiScenes.Register(engine, new TamsiSceneOptions { Offline = options.Offline, PingUrl = ServiceSettings.BaseUrl });
}
