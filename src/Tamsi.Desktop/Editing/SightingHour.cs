namespace Tamsi.Desktop.Editing;

/// <summary>How often readers' apps looked one page up in one hour (UTC), as the service counts it.</summary>
public readonly record struct SightingHour(DateTimeOffset Start, long Count);
