namespace Tamsi.App.Tests.Publication;

/// <summary>One request as the server received it.</summary>
public sealed record RecordedRequest(string Method, string Target, IReadOnlyList<string> HeaderLines, byte[] Body)
{
    /// <summary>Header names in the order they arrived, lower case.</summary>
    public IReadOnlyList<string> HeaderNames => HeaderLines.Select(l => l[..l.IndexOf(':', StringComparison.Ordinal)].ToLowerInvariant()).ToArray();

    /// <summary>The value of the header <paramref name="name"/>, or null when it was not sent.</summary>
    public string? Header(string name) =>
        HeaderLines.Where(l => l.StartsWith(name + ":", StringComparison.OrdinalIgnoreCase)).Select(l => l[(name.Length + 1)..].Trim()).FirstOrDefault();
}
