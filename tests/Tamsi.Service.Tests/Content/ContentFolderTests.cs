using Tamsi.Service.Content;
using Tamsi.Service.Reports;
using Tamsi.Service.Security;

namespace Tamsi.Service.Tests.Content;

public sealed class ContentFolderTests
{
    [Theory]
    [InlineData("video/welcome.mp4", true)]
    [InlineData("a..b.png", true)]
    [InlineData("", false)]
    [InlineData("..", false)]
    [InlineData("../secret.txt", false)]
    [InlineData("video/../../secret.txt", false)]
    [InlineData("./video/welcome.mp4", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("video//welcome.mp4", false)]
    [InlineData("..\\secret.txt", false)]
    [InlineData("C:secret.txt", false)]
    [InlineData("video/\u0000.mp4", false)]
    public void Only_plain_relative_paths_are_accepted(string path, bool accepted)
    {
        Assert.Equal(accepted, ContentFolder.IsSafeRelativePath(path));
    }

    [Theory]
    [InlineData("12", true)]
    [InlineData("page-3_b.v2", true)]
    [InlineData(".hidden", false)]
    [InlineData("..", false)]
    [InlineData("a/b", false)]
    [InlineData("a b", false)]
    [InlineData("", false)]
    public void Publication_and_page_keys_are_single_safe_segments(string key, bool valid)
    {
        Assert.Equal(valid, PageRecordStore.IsValidKey(key));
    }

    // Links are written "link path => target", the link path relative to the content
    // folder; a target starting with "/" is taken from the test folder.
    public static TheoryData<string[], string, bool> LinkLayouts => new()
    {
        // a link on the file itself
        { ["media/escape.txt => /outside/secret.txt"], "escape.txt", false },
        { ["media/same.mp4 => video/clip.mp4"], "same.mp4", true },
        // a folder link at every depth: the served folder itself, just inside it, deeper
        { ["media => /outside"], "secret.txt", false },
        { ["media/outdir => /outside"], "outdir/secret.txt", false },
        { ["media/video/a/b/outdir => /outside/inner"], "video/a/b/outdir/more.txt", false },
        { ["media/outdir => ../../outside"], "outdir/secret.txt", false },
        { ["media/alias => video"], "alias/clip.mp4", true },
        { ["media/records => ../records"], "records/12/1.json", true },
        // a chain of links that ends outside, and one that ends inside
        { ["media/hop1 => hop2", "media/hop2 => hop3", "media/hop3 => /outside/secret.txt"], "hop1", false },
        { ["media/hop1 => hop2", "media/hop2 => video/clip.mp4"], "hop1", true },
        // ".." in a target is taken after the link before it: lexically the first stays
        // in media/, really it leaves; the second looks outside and is really inside
        { ["media/in => /outside/inner", "media/secret.txt => in/../secret.txt"], "secret.txt", false },
        { ["media/in => /outside/inner", "media/back.mp4 => in/../../content/media/video/clip.mp4"], "back.mp4", true },
        // loops: a link to itself, two links to each other, a folder link to its own
        // folder walked a few times (fine) and more often than links may be followed
        { ["media/loop => loop"], "loop", false },
        { ["media/ping => pong", "media/pong => ping"], "ping/clip.mp4", false },
        { ["media/cycle => ."], "cycle/cycle/cycle/video/clip.mp4", true },
        { ["media/cycle => ."], string.Join('/', Enumerable.Repeat("cycle", 41)) + "/video/clip.mp4", false },
        { ["media/gone.mp4 => video/missing.mp4"], "gone.mp4", false },
        // the service's private files, linked in by a publisher, are never served
        { ["media/keys => /data/certificate"], "keys/service.pfx", false },
        { ["media/key.pfx => /data/certificate/service.pfx"], "key.pfx", false },
        { ["media/reports.sqlite => /data/reports.sqlite"], "reports.sqlite", false },
        { ["media/data => /data"], "data/reports.sqlite-wal", false },
    };

    [SkippableTheory]
    [MemberData(nameof(LinkLayouts))]
    public void A_file_is_served_only_when_its_real_location_is_inside_and_not_private(string[] links, string request, bool served)
    {
        Skip.If(OperatingSystem.IsWindows(), "symbolic links need extra rights on Windows");
        using var layout = new LinkedLayout(links);

        var resolved = layout.Content.TryResolve(ContentFolder.MediaFolder, request, out var path);

        Assert.Equal(served, resolved);
        if (served)
            Assert.Equal(RealPath.Resolve(path), path);
    }

    [SkippableFact]
    public void A_content_folder_reached_through_a_link_serves_its_own_files_only()
    {
        Skip.If(OperatingSystem.IsWindows(), "symbolic links need extra rights on Windows");
        using var layout = new LinkedLayout(["media/escape.txt => /outside/secret.txt"]);
        var linkedRoot = Path.Combine(layout.Root, "content-link");
        Directory.CreateSymbolicLink(linkedRoot, Path.Combine(layout.Root, "content"));
        var content = new ContentFolder(linkedRoot);

        Assert.True(content.TryResolve(ContentFolder.MediaFolder, "video/clip.mp4", out var path));
        Assert.Equal(Path.Combine(RealPath.Resolve(layout.Root)!, "content", "media", "video", "clip.mp4"), path);
        Assert.False(content.TryResolve(ContentFolder.MediaFolder, "escape.txt", out _));
    }

    /// <summary>
    /// A test folder with a content folder (a clip and a record), a folder outside it with a
    /// secret, the service's data folder, and the given links.
    /// </summary>
    private sealed class LinkedLayout : IDisposable
    {
        public LinkedLayout(string[] links)
        {
            Root = Directory.CreateTempSubdirectory("tamsi-links-").FullName;
            Write("content/media/video/clip.mp4", "clip");
            Write("content/records/12/1.json", "{}");
            Write("outside/secret.txt", "secret");
            Write("outside/inner/more.txt", "more");
            Write("data/certificate/service.pfx", "key");
            Write("data/reports.sqlite", "reports");
            Write("data/reports.sqlite-wal", "journal");

            foreach (var link in links)
            {
                var (at, target) = (link.Split(" => ")[0], link.Split(" => ")[1]);
                var linkPath = Path.Combine(Root, "content", at);
                if (Directory.Exists(linkPath))
                    Directory.Delete(linkPath, recursive: true);
                Directory.CreateDirectory(Path.GetDirectoryName(linkPath)!);
                File.CreateSymbolicLink(linkPath, target.StartsWith('/') ? Root + target : target);
            }

            var data = Path.Combine(Root, "data");
            Content = new ContentFolder(Path.Combine(Root, "content"),
                [ServiceCertificate.FolderPath(data), .. SqliteReportStore.FilesOf(Path.Combine(data, SqliteReportStore.FileName))]);
        }

        public string Root { get; }

        public ContentFolder Content { get; }

        public void Dispose() => Directory.Delete(Root, recursive: true);

        private void Write(string relative, string text)
        {
            var path = Path.Combine(Root, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
    }
}
