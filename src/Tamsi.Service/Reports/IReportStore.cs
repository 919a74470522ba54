namespace Tamsi.Service.Reports;

/// <summary>Where usage reports are kept: a SQLite file (the default) or a PostgreSQL database.</summary>
public interface IReportStore
{
    /// <summary>Where the reports are, for people: a file path, or a server and database without the password.</summary>
    string Description { get; }

    /// <summary>Stores one report and returns its row id. Safe to call from many requests at once.</summary>
    long Add(UsageReport report);

    /// <summary>Every stored report, oldest first.</summary>
    IReadOnlyList<StoredReport> ReadAll();

    /// <summary>Counts by event and by content item; reads only.</summary>
    ReportSummary Summarise();

    /// <summary>Stores that a reader's app looked a page up, counted in its hour. Safe to call from many requests at once.</summary>
    void AddSighting(PageSighting sighting);

    /// <summary>One page's sightings by hour, oldest first; reads only.</summary>
    PageSightings SightingsOf(int publicationId, int pageNumber);
}
