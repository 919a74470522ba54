namespace Tamsi.Service.Checking;

/// <summary>
/// One problem the content check found. Findings of the same <see cref="Group"/> on many
/// pages are listed once with a count, as "995 pages have no record: …"; the group is the
/// text itself unless the finding names page-specific details.
/// </summary>
/// <param name="Text">What a reader would meet, for this page or item.</param>
/// <param name="Group">The same problem said of many pages, completing "N pages …".</param>
public sealed record Finding(string Text, string Group)
{
    public Finding(string text)
        : this(text, text)
    {
    }

    public static implicit operator Finding(string text) => new(text);

    public override string ToString() => Text;
}
