using Tamsi.Platform.Engine;

namespace Tamsi.Desktop.Hosting;

/// <summary>
/// The app's scenes, as the desktop program receives them: it registers them with the engine
/// once every platform service is in place, then loads <see cref="FirstScene"/>.
/// </summary>
public interface IAppScenes
{
    /// <summary>Name of the scene the program starts in.</summary>
    string FirstScene { get; }

    /// <summary>Adds the scenes to <paramref name="engine"/> (see <see cref="Engine.AddScene"/>).</summary>
    void Register(Engine engine, DesktopOptions options);
}
