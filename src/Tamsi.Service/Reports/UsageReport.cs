namespace Tamsi.Service.Reports;

/// <summary>
/// One usage report as received. Content reports (opened items) carry the page they were
/// sent for and the item; general events (first launch, recognition errors) do not.
/// </summary>
public sealed record UsageReport(
    string EventName,
    string EventData,
    string AppId,
    string Platform,
    string AppVersion,
    int? PublicationId,
    int? PageNumber,
    int? ContentType,
    int? ContentId,
    string RawJson)
{
    public bool IsContentReport => ContentId is not null;
}
