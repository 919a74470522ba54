namespace Tamsi.Desktop.Editing;

/// <summary>The editor will not write a file there; the message says why, in words a publisher can act on.</summary>
public sealed class ContentWriteRefusedException : IOException
{
    public ContentWriteRefusedException(string message)
        : base(message)
    {
    }
}
