namespace Tamsi.App.Shell;

/// <summary>
/// The videos playing on the pages behind a full-screen viewer. The host registers the app's one
/// with the engine's services; the shell knows it only by this interface, so it does not depend
/// on the content items.
/// </summary>
public interface IInlineVideos
{
    /// <summary>Pauses every video item of the scene, those on pages out of view included.</summary>
    void PauseAll();
}
