namespace Tamsi.Platform.Ar;

/// <summary>One cloud target matching a query: its unique id and its metadata text.</summary>
public readonly record struct CloudServiceMatch(string TargetId, string Metadata);
