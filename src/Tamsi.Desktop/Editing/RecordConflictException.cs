namespace Tamsi.Desktop.Editing;

/// <summary>The record on disk changed since the editor read it; saving would overwrite someone else's change.</summary>
public sealed class RecordConflictException : IOException
{
    public RecordConflictException(string relativePath)
        : base($"'{relativePath}' was changed on disk since it was opened; it was not saved. Reload it to see the change (your edits are lost), or save again after reloading.")
    {
        RelativePath = relativePath;
    }

    public string RelativePath { get; }
}
