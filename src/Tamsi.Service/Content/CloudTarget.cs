namespace Tamsi.Service.Content;

/// <summary>One target of the cloud recognition database: which printed page it is and its metadata text.</summary>
public sealed record CloudTarget(string TargetId, string Page, string Metadata);
