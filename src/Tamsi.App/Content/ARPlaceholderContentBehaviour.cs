namespace Tamsi.App.Content;

/// <summary>
/// Stands in for a content kind whose own component is not there yet: it shows what every
/// item gets from <see cref="ARContentBehaviour"/>, the thumbnail faded in over the page and
/// the page's tracking status, and nothing more.
/// </summary>
public sealed class ARPlaceholderContentBehaviour : ARContentBehaviour
{
}
