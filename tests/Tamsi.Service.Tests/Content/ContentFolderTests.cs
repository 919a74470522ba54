/*
 * Tests which files a content folder agrees to open. Two theories judge request paths and record
 * keys as text alone; the others build real folders through LinkedLayout and ask TryOpen for files
 * reached by symbolic links, hard links or odd file types. A refusal carries a reason, and the
 * tests check that reason, not just that the file was kept back. LinkedLayout puts the content, an
 * outside folder and the service's data side by side under one temp root.
 */
using Tamsi.Service.Content;
using Tamsi.Service.Reports;
using Tamsi.Service.Security;
using Tamsi.TestSupport;

namespace Tamsi.Service.Tests.Content;

public sealed class ContentFolderTests
{
    /// <summary>
    /// The path is judged by its text. Two dots are fine within a name, as in "a..b.png", but not
    /// as a whole segment, even where the path would end up inside again. Empty segments, a leading
    /// "./", backslashes, a drive prefix and a NUL character are refused too.
    /// </summary>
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
    public void OnlyPlainRelativePathsAreAccepted(string path, bool accepted)
    {
        Assert.Equal(accepted, ContentFolder.IsSafeRelativePath(path));
    }

    /// <summary>
    /// Dots, hyphens and underscores may stand inside a key, but a key may not start with a dot or
    /// hold a slash or a space.
    /// </summary>
    [Theory]
    [InlineData("12", true)]
    [InlineData("page-3_b.v2", true)]
    [InlineData(".hidden", false)]
    [InlineData("..", false)]
    [InlineData("a/b", false)]
    [InlineData("a b", false)]
    [InlineData("", false)]
    public void PublicationAndPageKeysAreSingleSafeSegments(string key, bool valid)
    {
        Assert.Equal(valid, PageRecordStore.IsValidKey(key));
    }

    // Links are written "link path => target", the link path relative to the content
    // folder; a target starting with "/" is taken from the test folder.
    public static TheoryData<string[], string, ContentRefusal> LinkLayouts => new()
    {
        // a link on the file itself
        { ["media/escape.txt => /outside/secret.txt"], "escape.txt", ContentRefusal.OutsideFolder },
        { ["media/same.mp4 => video/clip.mp4"], "same.mp4", ContentRefusal.None },
        // a folder link at every depth: the served folder itself, just inside it, deeper
        { ["media => /outside"], "secret.txt", ContentRefusal.OutsideFolder },
        { ["media/outdir => /outside"], "outdir/secret.txt", ContentRefusal.OutsideFolder },
        { ["media/video/a/b/outdir => /outside/inner"], "video/a/b/outdir/more.txt", ContentRefusal.OutsideFolder },
        { ["media/outdir => ../../outside"], "outdir/secret.txt", ContentRefusal.OutsideFolder },
        { ["media/alias => video"], "alias/clip.mp4", ContentRefusal.None },
        { ["media/records => ../records"], "records/12/1.json", ContentRefusal.None },
        // a chain of links that ends outside, and one that ends inside
        { ["media/hop1 => hop2", "media/hop2 => hop3", "media/hop3 => /outside/secret.txt"], "hop1", ContentRefusal.OutsideFolder },
        { ["media/hop1 => hop2", "media/hop2 => video/clip.mp4"], "hop1", ContentRefusal.None },
        // ".." in a target is taken after the link before it: lexically the first stays
        // in media/, really it leaves; the second looks outside and is really inside
        { ["media/in => /outside/inner", "media/secret.txt => in/../secret.txt"], "secret.txt", ContentRefusal.OutsideFolder },
        { ["media/in => /outside/inner", "media/back.mp4 => in/../../content/media/video/clip.mp4"], "back.mp4", ContentRefusal.None },
        // loops: a link to itself, two links to each other, a folder link to its own
        // folder walked a few times (fine) and more often than links may be followed
        { ["media/loop => loop"], "loop", ContentRefusal.LinkLoop },
        { ["media/ping => pong", "media/pong => ping"], "ping/clip.mp4", ContentRefusal.LinkLoop },
        { ["media/cycle => ."], "cycle/cycle/cycle/video/clip.mp4", ContentRefusal.None },
        { ["media/cycle => ."], string.Join('/', Enumerable.Repeat("cycle", 41)) + "/video/clip.mp4", ContentRefusal.LinkLoop },
        { ["media/gone.mp4 => video/missing.mp4"], "gone.mp4", ContentRefusal.Missing },
        // the service's private files, linked in by a publisher, are never served
        { ["media/keys => /data/certificate"], "keys/service.pfx", ContentRefusal.Private },
        { ["media/key.pfx => /data/certificate/service.pfx"], "key.pfx", ContentRefusal.Private },
        { ["media/reports.sqlite => /data/reports.sqlite"], "reports.sqlite", ContentRefusal.Private },
        { ["media/data => /data"], "data/reports.sqlite-wal", ContentRefusal.Private },
    };

    /// <summary>
    /// Each case is a set of links, a request below media and the reason expected. For
    /// "in/../secret.txt", "in" leads to outside/inner, ".." then goes up to outside, and the file
    /// is outside/secret.txt, though the text looks as if it stayed in media. Three passes through
    /// the "cycle" link are allowed and 41 are refused as a loop.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(LinkLayouts))]
    public void AFileIsServedOnlyWhenItsRealLocationIsInsideAndNotPrivate(string[] links, string request, ContentRefusal expected)
    {
        // Has to come before the layout is made, because its constructor already creates the
        // links.
        Skip.If(OperatingSystem.IsWindows(), "symbolic links need extra rights on Windows");
        using var layout = new LinkedLayout(links);

        var opened = layout.Content.TryOpen(ContentFolder.MediaFolder, request, out var file, out var refusal, out _);
        // A using statement accepts null, so this also works for a refusal that hands back no
        // file.
        using (file)
        {
            Assert.Equal(expected, refusal);
            // The return value and the reason must agree: a file is opened exactly when the reason
            // is None.
            Assert.Equal(expected == ContentRefusal.None, opened);
            // The temp folder may itself lie behind a link, so the root is resolved before it is
            // compared with the file's real path. The closing slash keeps a sibling whose name
            // merely starts with "content" from matching.
            if (opened && OperatingSystem.IsLinux())
                Assert.StartsWith(RealPath.Resolve(layout.Root)! + "/content/", file!.RealPath(), StringComparison.Ordinal);
        }
    }

    [SkippableFact]
    public void AContentFolderReachedThroughALinkServesItsOwnFilesOnly()
    {
        Skip.If(OperatingSystem.IsWindows(), "symbolic links need extra rights on Windows");
        using var layout = new LinkedLayout(["media/escape.txt => /outside/secret.txt"]);
        var linkedRoot = Path.Combine(layout.Root, "content-link");
        Directory.CreateSymbolicLink(linkedRoot, Path.Combine(layout.Root, "content"));
        // Opens the same content through a second name. The clip's real path does not begin with
        // "content-link", so comparing it with the unresolved root would refuse the folder's own
        // files.
        var content = new ContentFolder(linkedRoot);

        Assert.True(content.TryOpen(ContentFolder.MediaFolder, "video/clip.mp4", out var file, out _, out _));
        using (file)
            Assert.Equal("clip", file.ReadAllText());
        Assert.False(content.TryOpen(ContentFolder.MediaFolder, "escape.txt", out _, out var refusal, out _));
        Assert.Equal(ContentRefusal.OutsideFolder, refusal);
    }

    [SkippableFact]
    public void HardLinksToPrivateFilesAndSpecialFilesAreRefusedWhateverTheirName()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "hard links and FIFOs are tested on Linux");
        using var layout = new LinkedLayout([]);
        var media = Path.Combine(layout.Root, "content", "media");
        // A hard link is a second name for the same file, with no target to follow. Its path lies
        // truly inside media, so a check of location alone would let it through, and the new
        // extension hides what it is.
        SpecialFiles.MakeHardLink(Path.Combine(layout.Root, "data", "certificate", "service.pfx"), Path.Combine(media, "key.png"));
        SpecialFiles.MakeHardLink(Path.Combine(layout.Root, "data", "reports.sqlite"), Path.Combine(media, "video", "reports.mp4"));
        SpecialFiles.MakeFifo(Path.Combine(media, "fifo.mp4"));
        File.CreateSymbolicLink(Path.Combine(media, "null.mp4"), "/dev/null");
        Directory.CreateDirectory(Path.Combine(media, "folder.mp4"));

        Assert.Equal((ContentRefusal.Private, ""), Refusal(layout.Content, "key.png"));
        Assert.Equal((ContentRefusal.Private, ""), Refusal(layout.Content, "video/reports.mp4"));
        Assert.Equal((ContentRefusal.NotRegularFile, "a FIFO"), Refusal(layout.Content, "fifo.mp4"));
        // /dev/null is both outside the folder and not a regular file; the expected answer is the
        // location, and the detail stays empty.
        Assert.Equal((ContentRefusal.OutsideFolder, ""), Refusal(layout.Content, "null.mp4"));
        Assert.Equal((ContentRefusal.NotRegularFile, "a folder"), Refusal(layout.Content, "folder.mp4"));
        // The ordinary clip is still served from the same folder, so the refusals above are not a
        // blanket one.
        Assert.Equal((ContentRefusal.None, ""), Refusal(layout.Content, "video/clip.mp4"));
    }

    /// <summary>
    /// Gives the reason and its detail as a pair that can be compared in one assertion. A file that
    /// was opened is closed at once, as the callers have no use for it.
    /// </summary>
    private static (ContentRefusal, string) Refusal(ContentFolder content, string request)
    {
        content.TryOpen(ContentFolder.MediaFolder, request, out var file, out var refusal, out var detail);
        file?.Dispose();
        return (refusal, detail);
    }

    /// <summary>
    /// A test folder with a content folder (a clip and a record), a folder outside it with a
    /// secret, the service's data folder, and the given links.
    /// </summary>
    private sealed class LinkedLayout : IDisposable
    {
        /// <summary>
        /// Writes the ordinary files first, then the links in the order given, since a link may
        /// have to take the place of a folder already written. A target need not exist when its
        /// link is made, which lets hop1 point to hop2 before hop2 is there.
        /// </summary>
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
                // For "media => /outside" the media folder already holds the clip, and a link
                // cannot be made over it.
                if (Directory.Exists(linkPath))
                    Directory.Delete(linkPath, recursive: true);
                // Makes the folders above a deep link, such as media/video/a/b for
                // "media/video/a/b/outdir".
                Directory.CreateDirectory(Path.GetDirectoryName(linkPath)!);
                // "/outside" becomes the outside folder under the test root, not one at the root
                // of the disk. Other targets are stored as written and count from the link's
                // folder: "../../outside" in media climbs through content to the root.
                File.CreateSymbolicLink(linkPath, target.StartsWith('/') ? Root + target : target);
            }

            // The second argument names what is private: the certificate folder and the report
            // database's files, among them the "-wal" file that one case asks for. These also lie
            // outside the content folder, yet the cases expect Private, so that reason comes
            // before OutsideFolder.
            var data = Path.Combine(Root, "data");
            Content = new ContentFolder(Path.Combine(Root, "content"),
                [ServiceCertificate.FolderPath(data), .. SqliteReportStore.FilesOf(Path.Combine(data, SqliteReportStore.FileName))]);
        }

        public string Root { get; }

        public ContentFolder Content { get; }

        /// <summary>
        /// Recursive deletion removes a link itself and does not walk into its target, so the
        /// looping layouts can be cleaned up as well.
        /// </summary>
        public void Dispose() => Directory.Delete(Root, recursive: true);

        private void Write(string relative, string text)
        {
            var path = Path.Combine(Root, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
    }
}
