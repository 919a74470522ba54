using System.Net;
using Microsoft.Extensions.Logging;

namespace Tamsi.Service.Configuration;

/// <summary>How a <see cref="PublicationServer"/> is started.</summary>
public sealed class PublicationServerOptions
{
    /// <summary>The sample publication that ships next to Tamsi.Service.dll.</summary>
    public static string SampleContentFolder => Path.Combine(AppContext.BaseDirectory, "SampleContent");

    /// <summary>The publication content folder to serve (layout in the service's README).</summary>
    public string ContentFolder { get; init; } = SampleContentFolder;

    /// <summary>
    /// Where the service keeps its own state: the certificate (made on first start and reused)
    /// and the SQLite file of usage reports. Created when missing.
    /// </summary>
    public required string DataFolder { get; init; }

    /// <summary>
    /// A PostgreSQL connection string (Npgsql's form, e.g. "Host=db;Database=tamsi;Username=tamsi;Password=…")
    /// for the usage reports; none keeps them in the SQLite file under <see cref="DataFolder"/>.
    /// </summary>
    public string? Database { get; init; }

    /// <summary>
    /// The secret a caller of the report summary shows ("Authorization: Bearer …"); without one
    /// the summary is not served. Never logged.
    /// </summary>
    public string? SummaryToken { get; init; }

    /// <summary>HTTPS port of the service; 0 picks a free port.</summary>
    public int Port { get; init; }

    /// <summary>Plain-HTTP port of the demo page host; 0 picks a free port.</summary>
    public int DemoPort { get; init; }

    /// <summary>
    /// Sockets bound beforehand (<see cref="ListenSockets.Bind"/>); when given, the service and the
    /// demo host listen on these instead of binding <see cref="Port"/> and <see cref="DemoPort"/>.
    /// </summary>
    public ListenSockets? Sockets { get; init; }

    /// <summary>Address the service listens on; loopback unless a publisher opens it up.</summary>
    public IPAddress ListenAddress { get; init; } = IPAddress.Loopback;

    /// <summary>
    /// The picture index is built in the background from the start. With this set, a picture
    /// query that arrives before the first build is done is answered at once with 503 and
    /// "Retry-After: 1" (the standalone service and the one inside the program); without it the
    /// query waits for that first build. Later rebuilds never hold a query either way.
    /// </summary>
    public bool RefuseQueriesUntilReady { get; init; }

    /// <summary>For tests: the first picture index build waits for this, to see the service while it starts.</summary>
    internal Task? HoldFirstPictureIndexBuild { get; init; }

    /// <summary>Largest request body accepted; usage reports and cloud queries are tiny.</summary>
    public long MaxRequestBodyBytes { get; init; } = 64 * 1024;

    /// <summary>Clock for the receive time of reports and the certificate's validity.</summary>
    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;

    /// <summary>
    /// Answers about a content file that cannot be read (the cloud target database) carry the
    /// reason the service logs, not only that it failed. For a service inside the publisher's
    /// own program, whose preview shows the reason; a service for readers keeps it in its log.
    /// </summary>
    public bool ReasonsInAnswers { get; init; }

    /// <summary>Logging set-up; without it the server logs nothing (it may run inside another program).</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }
}
