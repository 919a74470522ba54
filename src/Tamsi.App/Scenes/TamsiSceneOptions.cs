namespace Tamsi.App.Scenes;

/// <summary>What the host decides about the app's scenes.</summary>
public sealed record TamsiSceneOptions
{
    /// <summary>
    /// The offline variant: built-in pages only. Handed on for the scene objects that belong to
    /// one variant; the scenes as they are now are the same in both.
    /// </summary>
    public bool Offline { get; init; }

    /// <summary>
    /// The address the debug console's ping display measures; null or empty: the publication
    /// service's base address as it is when "Main" is built.
    /// </summary>
    public string? PingUrl { get; init; }
}
