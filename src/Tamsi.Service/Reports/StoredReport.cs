namespace Tamsi.Service.Reports;

/// <summary>A usage report as kept in the report database.</summary>
public sealed record StoredReport(long Id, DateTimeOffset ReceivedAt, UsageReport Report);
