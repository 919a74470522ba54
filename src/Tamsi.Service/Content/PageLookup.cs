namespace Tamsi.Service.Content;

/// <summary>Outcome of looking up one page record.</summary>
public enum PageLookupOutcome
{
    Found,
    NotFound,
    Damaged,
}
