using Tamsi.Platform.Engine;

namespace Tamsi.App.Content.Gallery;

/// <summary>One page dot: on exactly while <see cref="OnGraphics"/> is active. Scene configuration: <see cref="OnGraphics"/>.</summary>
public sealed class PageControlDot : Component
{
    /// <summary>What marks the dot as the current page.</summary>
    public SceneObject? OnGraphics { get; set; }

    public bool IsOn => OnGraphics is { ActiveSelf: true };

    public void SetState(bool val) => OnGraphics?.SetActive(val);

    protected override void OnCreation() => SetState(false);
}
