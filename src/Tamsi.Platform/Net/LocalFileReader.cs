using Tamsi.Platform.Rendering;
using Tamsi.Platform.Storage;

namespace Tamsi.Platform.Net;

/// <summary>
/// Answers GET requests for file addresses (a full path or a file: URI) from the one folder
/// the host allows, <see cref="HttpSettings.LocalFileFolder"/>: the app's streaming assets,
/// whose built-in pages name their images by path. Anything outside that folder, and every
/// other method, is refused, so an address from a page record cannot read the device's files.
/// File reads are not network traffic: the network switch does not cut them. Files are opened
/// without blocking, as regular files only: a FIFO or a device is refused at once.
/// </summary>
internal static class LocalFileReader
{
    public static async Task<WebResponse> ReadAsync(WebRequestPlan plan, Uri uri, HttpSettings settings)
    {
        // A host that allows no local files treats a file address as any other it cannot fetch.
        if (settings.LocalFileFolder is null)
            return WebResponse.NetworkFailure($"malformed URL: \"{plan.Url}\"");
        if (!string.Equals(plan.Method, "GET", StringComparison.OrdinalIgnoreCase))
            return WebResponse.NetworkFailure($"only GET reads a local file, not {plan.Method}");
        if (!TryResolve(uri, settings.LocalFileFolder, out var path))
            return WebResponse.NetworkFailure($"local file outside the app's assets: \"{uri.LocalPath}\"");

        try
        {
            var body = await Task.Run(() => Read(path, settings.MaxResponseBytes)).ConfigureAwait(false);
            if (body is null)
                return WebResponse.NetworkFailure($"response body is over the limit of {settings.MaxResponseBytes} bytes");
            Texture? texture = null;
            if (plan.DecodeTexture && !ImageDecoder.TryDecode(body, settings.MaxImagePixels, out texture, out var decodeError, path))
                return WebResponse.NetworkFailure(decodeError, 200);
            return new WebResponse { StatusCode = 200, Body = body, FinalUrl = uri, Texture = texture };
        }
        catch (FileNotFoundException)
        {
            return WebResponse.NetworkFailure($"file not found: \"{path}\"");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return WebResponse.NetworkFailure($"cannot read \"{path}\": {e.Message}");
        }
    }

    /// <summary>The file's bytes; null when it is larger than <paramref name="maxBytes"/>.</summary>
    private static byte[]? Read(string path, long maxBytes)
    {
        using var file = ContentFile.Open(path);
        return file.Length > maxBytes ? null : file.ReadAllBytes(maxBytes);
    }

    /// <summary>The file's full path when it lies inside <paramref name="folder"/> (links followed); otherwise false.</summary>
    public static bool TryResolve(Uri uri, string? folder, out string path)
    {
        path = "";
        if (string.IsNullOrEmpty(folder) || !uri.IsFile || uri.IsUnc)
            return false;
        var root = Path.GetFullPath(folder);
        var rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(uri.LocalPath);
        if (!full.StartsWith(rootWithSeparator, StringComparison.Ordinal))
            return false;
        // A link inside the folder must not lead out of it.
        var target = File.Exists(full) ? new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? full : full;
        if (!target.StartsWith(rootWithSeparator, StringComparison.Ordinal))
            return false;
        path = target;
        return true;
    }
}
