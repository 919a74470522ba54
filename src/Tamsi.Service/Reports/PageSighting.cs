namespace Tamsi.Service.Reports;

/// <summary>
/// A page seen by a reader: the app looks a page's record up each time it recognises the page
/// (no usage report says so), so each record served is one sighting, kept under the
/// publication id and page number the record itself gives, as the app's reports are.
/// </summary>
public sealed record PageSighting(int PublicationId, int PageNumber, string AppId);
