namespace Tamsi.Platform.Storage;

/// <summary>A content path leads to something other than a regular file: a FIFO, a device, a folder or a socket.</summary>
public sealed class NotARegularFileException : IOException
{
    public NotARegularFileException(string path, string kind)
        : base($"'{path}' is {kind}, not a regular file")
    {
        Kind = kind;
    }

    public NotARegularFileException()
    {
        Kind = "";
    }

    public NotARegularFileException(string message, Exception innerException)
        : base(message, innerException)
    {
        Kind = "";
    }

    /// <summary>What the path leads to, e.g. "a FIFO".</summary>
    public string Kind { get; }
}
