namespace Tamsi.Desktop.Editing;

/// <summary>A page record whose text the editor cannot work on; it is left as it is.</summary>
public sealed class RecordReadException : IOException
{
    public RecordReadException(string relativePath, string reason)
        : base($"'{relativePath}' cannot be edited: {reason}")
    {
    }
}
