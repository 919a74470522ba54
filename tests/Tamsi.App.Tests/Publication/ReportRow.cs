namespace Tamsi.App.Tests.Publication;

/// <summary>One row of the local service's report table.</summary>
public sealed record ReportRow(
    string EventName,
    string EventData,
    string AppId,
    string Platform,
    string AppVersion,
    int? PublicationId,
    int? PageNumber,
    int? ContentType,
    int? ContentId,
    string RawJson);
