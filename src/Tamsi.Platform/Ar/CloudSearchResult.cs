using Tamsi.Platform.Ar.DeskModel;

namespace Tamsi.Platform.Ar;

/// <summary>
/// A match reported by cloud recognition: the cloud target's unique id and the metadata
/// text stored with it, plus the printed page it was seen on (null for scripted results).
/// </summary>
public sealed record CloudSearchResult(string TargetId, string MetadataText, DeskPage? Page);
