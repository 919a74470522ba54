namespace Tamsi.Platform.Ar.CloudService;

/// <summary>One cloud target matching a query: its unique id, its metadata text and, for a picture query, the name of the printed page seen.</summary>
public readonly record struct CloudServiceMatch(string TargetId, string Metadata, string? Page = null);
