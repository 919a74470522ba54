using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Net.Http.Headers;
using Tamsi.Platform.Storage;

namespace Tamsi.Service.Endpoints;

/// <summary>
/// How long shared caches and CDNs may hold media and records, and the validators they
/// check freshness with. The age is short because a publisher's edit must show soon; after
/// it a cache asks again with If-None-Match and gets 304 while nothing changed.
/// </summary>
public static class CachePolicy
{
    public const int MaxAgeSeconds = 60;

    public static readonly string CacheControl = $"public, max-age={MaxAgeSeconds.ToString(CultureInfo.InvariantCulture)}";

    public static void Apply(HttpResponse response) => response.Headers.CacheControl = CacheControl;

    /// <summary>A strong tag from what changes when the file does: its identity, size and write time.</summary>
    public static EntityTagHeaderValue TagOf(OpenedFile file)
    {
        var identity = file.Identity is { } id ? $"{id.Device:x}.{id.Inode:x}-" : "";
        return new EntityTagHeaderValue($"\"{identity}{file.Length:x}-{file.LastWriteTimeUtc.Ticks:x}\"");
    }

    /// <summary>A strong tag of a body made on each request (a record with the server's address filled in).</summary>
    public static EntityTagHeaderValue TagOf(ReadOnlySpan<byte> body) =>
        new($"\"{Convert.ToHexStringLower(SHA256.HashData(body)[..16])}\"");

    /// <summary>Whether the request's If-None-Match already names <paramref name="tag"/>.</summary>
    public static bool IsNotModified(HttpRequest request, EntityTagHeaderValue tag)
    {
        var header = request.Headers.IfNoneMatch;
        if (header.Count == 0)
            return false;
        if (!EntityTagHeaderValue.TryParseList(header, out var tags))
            return false;
        return tags.Any(t => t.Equals(EntityTagHeaderValue.Any) || t.Compare(tag, useStrongComparison: false));
    }
}
