namespace Tamsi.App.Scenes;

/// <summary>What the host decides about the app's scenes.</summary>
public sealed record TamsiSceneOptions
{
    /// <summary>
    /// The offline variant: the built-in pages only, laid out from the records the scene holds;
    /// cloud recognition and the publication lookups are off.
    /// </summary>
    public bool Offline { get; init; }

    /// <summary>
    /// The address the debug console's ping display measures; null or empty: the publication
    /// service's base address as it is when "Main" is built.
    /// </summary>
    public string? PingUrl { get; init; }
}
