namespace Tamsi.Service.Content;

/// <summary>Why the content folder does not give out a file, in words a publisher can act on.</summary>
public enum ContentRefusal
{
    None,

    /// <summary>The path is not made of plain relative segments.</summary>
    BadPath,

    Missing,

    /// <summary>Its links loop, or lead through more links than the system follows.</summary>
    LinkLoop,

    /// <summary>Its real location, links followed, lies outside the content folder.</summary>
    OutsideFolder,

    /// <summary>It is one of the service's private files (key, certificate, report database), by whatever name.</summary>
    Private,

    /// <summary>A FIFO, a device, a folder or a socket stands where a file should be.</summary>
    NotRegularFile,

    Unreadable,
}
