using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Records;
using Tamsi.Service.Content;

namespace Tamsi.Desktop.Editing;

/// <summary>Which page record a printed page shows: the publication and page keys its cloud target names.</summary>
public sealed record RecordKey(string PublicationKey, string PageKey)
{
    public override string ToString() => PublicationKey + "/" + PageKey;

    /// <summary>The record of desk page <paramref name="page"/> by the folder's cloud targets; null when no target names it usably.</summary>
    public static RecordKey? Of(ContentFolder content, DeskPage page)
    {
        IReadOnlyList<CloudTarget> targets;
        try
        {
            targets = new CloudTargetDatabase(content).FindByPage(page.Name);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            return null;
        }

        foreach (var target in targets)
        {
            try
            {
                if (PublicationJson.ReadMetaData(target.Metadata) is { } meta
                    && PageRecordStore.IsValidKey(meta.BrochureId) && PageRecordStore.IsValidKey(meta.PageIndex))
                {
                    return new RecordKey(meta.BrochureId, meta.PageIndex);
                }
            }
            catch (Tamsi.Platform.Json.JsonReadException)
            {
                // A target whose metadata does not read names no record; the content check says so.
            }
        }

        return null;
    }
}
