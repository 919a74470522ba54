using System.Text.RegularExpressions;
using Tamsi.Desktop.Hosting;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;
using Tamsi.TestSupport;

namespace Tamsi.Desktop.Tests.Hosting;

/// <summary>
/// The app in the real program on a virtual screen, driven by the scripts that also make the
/// README's pictures (docs/screenshots/app-*.txt): start-up, the info screen of a first
/// launch, a link on the paper and a tap on it, the alerts without network and for a page the
/// service does not know, the Danish texts, and a publisher's own folder previewed with
/// --content (docs/preview/preview-cafe.txt). The exact alert and label texts are checked
/// frame by frame in the app's scene tests; here the pictures and the log file show the road.
/// Each run is a class of its own, so that the runs go side by side; each has its own data
/// folder and the embedded service takes free ports.
/// </summary>
public sealed class TamsiAppEndToEndTests
{
    // The link item of page 1 and its colour, as the sample publication's record gives them.
    private const string LinkUrl = "https://tamsi.example/om-tamsi";
    private static readonly Color s_linkColour = Hex(0x1E, 0x6F, 0xD9);

    private static readonly Color s_loadingGround = Hex(0x0E, 0x2A, 0x52);
    private static readonly Color s_infoGround = Hex(0x0B, 0x12, 0x1C);
    private static readonly Color s_desk = Hex(0x86, 0x7A, 0x6C);

    private static readonly Regex s_consoleLine = new(@"\[console\] (0[1-9]|1[0-2]):[0-5]\d:[0-5]\d:\d{3}: (?<text>.*)$", RegexOptions.Multiline);

    /// <summary>A first launch, then a page the service does not know and a QR code in two later launches from its data folder.</summary>
    [LongRunning]
    public sealed class FirstLaunch
    {
        [SkippableFact]
        public void AFirstLaunchShowsTheInfoScreenThenTheLinkOnThePaperOpensAndTheAlertsAppear()
        {
            using var folder = new TempFolder();
            var shots = folder.File("shots");
            var data = folder.File("data");

            var first = Run("app-first-launch.txt", shots, data, folder.File("first.log"));
            // The two later launches start from the first launch's data, each in a folder of its own, side by side.
            SourceTree.CopyFolder(data, folder.File("qr-data"));
            var laterRuns = new[] { ("app-unknown-page.txt", data, "later.log"), ("app-qr.txt", folder.File("qr-data"), "qr.log") }
                .AsParallel().AsOrdered().Select(run => Run(run.Item1, shots, run.Item2, folder.File(run.Item3))).ToArray();
            var (later, qr) = (laterRuns[0], laterRuns[1]);

            var loading = PhoneScreenshot.Load(shots, "app-loading.png");
            Assert.True(PhoneScreenshot.Near(s_loadingGround, loading.At(270, 200)), $"loading screen ground: {loading.At(270, 200)}");
            Assert.True(loading.Count(new Rect(200, 500, 140, 100), c => PhoneScreenshot.Brightness(c) > 0.7f) > 20, "the spinner turns below the name");

            var info = PhoneScreenshot.Load(shots, "app-info.png");
            Assert.True(PhoneScreenshot.Near(s_infoGround, info.At(15, 600)), $"info screen ground: {info.At(15, 600)}");
            Assert.True(PhoneScreenshot.Near(s_linkColour, info.At(100, 874)), $"demo page button: {info.At(100, 874)}");
            if (NativeLibraryCheck.VideoProblem() is null)
                Assert.True(info.Count(new Rect(60, 230, 420, 200), c => !PhoneScreenshot.Near(s_infoGround, c, 0.1f)) > 2000, "the introduction video plays");

            var scanning = PhoneScreenshot.Load(shots, "app-scanning.png");
            Assert.True(PhoneScreenshot.Brightness(scanning.At(270, 72)) < 0.15f, "the dark header below the notch");
            Assert.True(PhoneScreenshot.Near(s_desk, scanning.At(270, 400)), $"the desk seen by the camera: {scanning.At(270, 400)}");
            Assert.True(scanning.Count(new Rect(20, 130, 500, 500), c => PhoneScreenshot.Brightness(c) > 0.9f) > 40, "the viewfinder's white corners");

            // The button lies on the printed link box of page 1 (page fractions 0.72 to 0.92 across, 0.78 to 0.92 down).
            var link = PhoneScreenshot.Load(shots, "app-link.png");
            Assert.True(PhoneScreenshot.Near(s_linkColour, link.At(409, 714)), $"the link button in the item's colour: {link.At(409, 714)}");
            Assert.True(PhoneScreenshot.Near(s_linkColour, link.At(480, 790)), $"the link button's far corner: {link.At(480, 790)}");

            var sorry = PhoneScreenshot.Load(shots, "app-sorry.png");
            var error = PhoneScreenshot.Load(shots, "app-error.png");
            foreach (var alert in new[] { sorry, error })
            {
                Assert.True(PhoneScreenshot.Brightness(alert.At(50, 479)) > 0.95f, $"the alert card: {alert.At(50, 479)}");
                Assert.True(PhoneScreenshot.Brightness(alert.At(270, 72)) > 0.2f, "the header is hidden while the alert is up");
            }

            Assert.True(sorry.Differences(error, new Rect(60, 420, 420, 80)) > 40, "the two alerts say different things");

            var firstLines = ConsoleLines(first);
            Assert.Equal(
                ["Detected new marker with metadata: BrochureId=12, PageIndex=1", "Loading marker data from Veskar server", "Finished loading marker data from Veskar server"],
                firstLines.SkipWhile(l => !l.EndsWith("PageIndex=1", StringComparison.Ordinal)).Where(l => l.Contains("marker", StringComparison.Ordinal)).Take(3));
            Assert.Contains("Tracking found", firstLines);
            Assert.Contains("Pause cloud recognition", firstLines);
            Assert.Contains("[info] Opened URL: " + LinkUrl, first);
            Assert.Contains("Cloud Reco update error UPDATE_ERROR_NO_NETWORK_CONNECTION", firstLines);
            Assert.Contains("[info] Seinding to server: UPDATE_ERROR_NO_NETWORK_CONNECTION", first);

            var laterLines = ConsoleLines(later);
            Assert.Equal(
                ["Detected new marker with metadata: BrochureId=12, PageIndex=7", "Loading marker data from Veskar server", "Finished loading marker data from Veskar server"],
                laterLines.Where(l => l.Contains("marker", StringComparison.Ordinal)).SkipWhile(l => !l.EndsWith("PageIndex=7", StringComparison.Ordinal)).Take(3));
            Assert.DoesNotContain("Opened URL", later);
            Assert.Contains("[alert] Sorry!: No network available. Please check your internet connection and try again", first);
            Assert.Contains("[alert] Error: Page 7 of publication 12 was not found", later);

            // Page 5's QR code: offered by its host name on a white card, opened in full, dismissed.
            var offered = PhoneScreenshot.Load(shots, "app-qr.png");
            Assert.True(PhoneScreenshot.Brightness(offered.At(80, 760)) > 0.95f, $"the link card: {offered.At(80, 760)}");
            Assert.True(PhoneScreenshot.Near(s_linkColour, offered.At(120, 839)), $"the open button: {offered.At(120, 839)}");
            Assert.True(offered.Count(new Rect(150, 735, 240, 75), c => PhoneScreenshot.Brightness(c) < 0.45f) > 15, "the host name on the card");
            var dismissed = PhoneScreenshot.Load(shots, "app-qr-closed.png");
            Assert.True(PhoneScreenshot.Brightness(dismissed.At(270, 72)) < 0.15f, "the header is back once the link screen is dismissed");
            Assert.True(dismissed.Count(new Rect(80, 820, 380, 40), c => PhoneScreenshot.Near(s_linkColour, c)) < 20, "the card and its open button are gone");
            Assert.Contains("[info] Found code: https://tamsi.example/qr/velkommen", qr);
            Assert.Contains("[info] Opened URL: https://tamsi.example/qr/velkommen", qr);
            Assert.DoesNotContain("Found code", first);

            foreach (var log in new[] { first, later, qr })
            {
                Assert.DoesNotContain("[exception]", log);
                Assert.DoesNotContain("[error]", log);
            }
        }
    }

    /// <summary>The Danish texts beside the English ones.</summary>
    [LongRunning]
    public sealed class InDanish
    {
        [SkippableFact]
        public void WithTheDanishLanguageTheLabelsAreDanish()
        {
            using var folder = new TempFolder();
            var runs = new[] { ("app-first-launch.txt", "en"), ("app-danish.txt", "da") }.AsParallel().AsOrdered()
                .Select(run => Run(run.Item1, folder.File(run.Item2), folder.File(run.Item2 + "-data"), folder.File(run.Item2 + ".log"), "--language", run.Item2)).ToArray();
            var (english, danish) = (runs[0], runs[1]);

            Assert.Contains("language Danish", danish);
            Assert.Contains("language English", english);
            var infoEnglish = PhoneScreenshot.Load(folder.File("en"), "app-info.png");
            var infoDanish = PhoneScreenshot.Load(folder.File("da"), "app-info-da.png");
            // The demo page button's label and the about text read differently; the button itself is the same.
            Assert.True(infoEnglish.Differences(infoDanish, new Rect(120, 862, 300, 24)) > 20, "the demo page button's label");
            Assert.True(infoEnglish.Differences(infoDanish, new Rect(60, 522, 420, 28)) > 20, "the about text");
            Assert.True(PhoneScreenshot.Near(s_linkColour, infoDanish.At(100, 874)));
            var scanningEnglish = PhoneScreenshot.Load(folder.File("en"), "app-scanning.png");
            var scanningDanish = PhoneScreenshot.Load(folder.File("da"), "app-scanning-da.png");
            Assert.True(scanningEnglish.Differences(scanningDanish, new Rect(170, 870, 200, 32)) > 10, "the distance hint");
        }
    }

    /// <summary>The gallery of page 2: strip, pager, swipe, zoom, turn and close.</summary>
    [LongRunning]
    public sealed class Gallery
    {
        [SkippableFact]
        public void TheGalleryStripOpensThePagerWhichSwipesZoomsTurnsAndCloses()
        {
            using var folder = new TempFolder();
            var shots = folder.File("shots");
            var log = Run("app-gallery.txt", shots, folder.File("data"), folder.File("gallery.log"), "--language", "en");

            // The strip on page 2 has moved on by the time the viewer closed: another picture in the item.
            var strip = PhoneScreenshot.Load(shots, "app-gallery-strip.png");
            var closed = PhoneScreenshot.Load(shots, "app-gallery-closed.png");
            Assert.True(strip.Differences(closed, new Rect(60, 260, 420, 140)) > 500, "the strip slid to the next picture");
            Assert.True(PhoneScreenshot.Brightness(closed.At(270, 72)) < 0.15f, "the scanning view is back");

            // Six dots under the pictures: the first on, then the second after the swipe.
            var pager = PhoneScreenshot.Load(shots, "app-gallery-pager.png");
            var swiped = PhoneScreenshot.Load(shots, "app-gallery-swiped.png");
            Assert.True(PhoneScreenshot.Brightness(pager.At(270, 150)) < 0.05f, "the pager's black backdrop");
            Assert.True(PhoneScreenshot.Brightness(pager.At(270, 480)) > 0.2f, "the first picture");
            Assert.True(PhoneScreenshot.Brightness(pager.At(223, 922)) > 0.85f && PhoneScreenshot.Brightness(pager.At(242, 922)) < 0.6f, "first dot on");
            Assert.True(PhoneScreenshot.Brightness(swiped.At(242, 922)) > 0.85f && PhoneScreenshot.Brightness(swiped.At(223, 922)) < 0.6f, "second dot on");
            Assert.True(pager.Differences(swiped, new Rect(40, 340, 460, 280)) > 1000, "another picture after the swipe");

            // Zoomed, the picture reaches over the black above and below it.
            var zoom = PhoneScreenshot.Load(shots, "app-gallery-zoom.png");
            Assert.True(zoom.Count(new Rect(20, 120, 500, 100), c => PhoneScreenshot.Brightness(c) > 0.3f) > 2000, "the zoomed picture fills the screen");

            var landscape = PhoneScreenshot.Load(shots, "app-gallery-landscape.png", 960, 540);
            Assert.True(PhoneScreenshot.Brightness(landscape.At(30, 270)) < 0.05f, "black beside the picture fitted to the height");
            Assert.True(PhoneScreenshot.Brightness(landscape.At(480, 270)) > 0.2f, "the picture in landscape");

            Assert.Contains("[info] Frame rate: 60 fps (the app's target)", log);
            Assert.True(log.LastIndexOf("Frame rate: 30 fps", StringComparison.Ordinal) > log.IndexOf("Frame rate: 60 fps", StringComparison.Ordinal), "back to 30 fps after closing");
            Assert.DoesNotContain("[exception]", log);
            Assert.DoesNotContain("[error]", log);
        }
    }

    /// <summary>The big gallery of page 10, a run of its own beside the one of page 2.</summary>
    [LongRunning]
    public sealed class BigGallery
    {
        [SkippableFact]
        public void TheBigGallerysPagerShowsAllTwentyFivePicturesAsDots()
        {
            using var folder = new TempFolder();
            var shots = folder.File("shots");
            var log = Run("app-gallery-big.txt", shots, folder.File("data"), folder.File("gallery-big.log"), "--language", "en");

            // Twenty-five dots, the first on.
            var big = PhoneScreenshot.Load(shots, "app-gallery-big.png");
            Assert.True(PhoneScreenshot.Brightness(big.At(45, 922)) > 0.85f, "the first of 25 dots on");
            Assert.True(big.Count(new Rect(30, 916, 480, 12), c => PhoneScreenshot.Brightness(c) > 0.25f) > 60, "a long row of dots");

            Assert.Contains("media/gallery/big-1-large-thumb.jpg", log, StringComparison.Ordinal);
            Assert.DoesNotContain("[exception]", log);
            Assert.DoesNotContain("[error]", log);
        }
    }

    /// <summary>The videos and the cinemagraph, in real time.</summary>
    [Collection(RealTimeCollection.Name)]
    public sealed class Videos
    {
        [SkippableFact]
        public void VideosMoveOnThePaperGoFullScreenAndTurnAndTheCinemagraphLoops()
        {
            NativeRequirement.Require("libvlc (apt-get install libvlc5 vlc-plugin-base)", NativeLibraryCheck.VideoProblem() is null);
            using var folder = new TempFolder();
            var shots = folder.File("shots");
            var log = Run("app-videos.txt", shots, folder.File("data"), folder.File("videos.log"), "--language", "en", "--real-time");

            // Page 1's video box and, below it, the printed text; page 4's cinemagraph.
            var videoBox = new Rect(60, 265, 420, 225);
            var textBelow = new Rect(60, 530, 420, 160);
            var clipBox = new Rect(60, 240, 240, 240);

            var preview = PhoneScreenshot.Load(shots, "app-video-preview.png");
            var later = PhoneScreenshot.Load(shots, "app-video-preview-later.png");
            Assert.True(preview.ColourDifferences(later, videoBox) > 100, "the muted preview moves on the paper");
            Assert.True(preview.ColourDifferences(later, textBelow) < 5, "and nothing else on the page changes");

            var full = PhoneScreenshot.Load(shots, "app-video-fullscreen.png");
            Assert.True(PhoneScreenshot.Brightness(full.At(270, 200)) < 0.05f, $"the black above the letterboxed picture: {full.At(270, 200)}");
            Assert.True(full.Count(new Rect(20, 330, 500, 280), c => c.B > 0.6f) > 2000, "the picture fills the width");
            Assert.True(full.Count(new Rect(450, 50, 80, 80), c => PhoneScreenshot.Brightness(c) > 0.9f) > 10, "the close control");

            var turned = PhoneScreenshot.Load(shots, "app-video-landscape.png", screenWidth: 960, screenHeight: 540);
            Assert.True(turned.Count(new Rect(100, 60, 760, 380), c => c.B > 0.6f) > 10_000, "the turned phone shows the picture across its width");

            var back = PhoneScreenshot.Load(shots, "app-video-back.png");
            Assert.True(back.Count(videoBox, c => c.B > 0.6f) > 5000, "back on the paper, the video plays on");
            Assert.True(PhoneScreenshot.Near(s_desk, back.At(270, 935), 0.1f), $"the camera runs again: {back.At(270, 935)}");

            var background = PhoneScreenshot.Load(shots, "app-background.png");
            Assert.True(PhoneScreenshot.Brightness(background.At(270, 600)) < PhoneScreenshot.Brightness(back.At(270, 600)) - 0.3f, "the phone is dimmed in the background");

            var clip = PhoneScreenshot.Load(shots, "app-cinemagraph.png");
            var clipLater = PhoneScreenshot.Load(shots, "app-cinemagraph-later.png");
            Assert.True(clip.ColourDifferences(clipLater, clipBox) > 100, "the cinemagraph moves");
            Assert.True(clipLater.Count(clipBox, c => PhoneScreenshot.Brightness(c) < 0.05f) == 0, "no black frame in the loop");

            var lines = log.Split('\n');
            Assert.Equal(["PLAY", "ON CLOSE", "PAUSE"], lines.Where(l => l.EndsWith("] PLAY", StringComparison.Ordinal) || l.EndsWith("] ON CLOSE", StringComparison.Ordinal) || l.EndsWith("] PAUSE", StringComparison.Ordinal)).Select(l => l[(l.LastIndexOf(']') + 2)..]));
            Assert.Contains("Simulator: App sent to the background", log);
            Assert.Contains("Simulator: App back in front", log);
            Assert.DoesNotContain("[exception]", log);
            Assert.DoesNotContain("[error]", log);
        }
    }

    /// <summary>The offline variant: the built-in pages without network or service.</summary>
    [LongRunning]
    public sealed class Offline
    {
        [SkippableFact]
        public void TheOfflineVariantShowsItsBuiltInPagesWithoutNetwork()
        {
            using var folder = new TempFolder();
            var shots = folder.File("shots");
            var offline = Run("app-offline.txt", shots, folder.File("offline-data"), folder.File("offline.log"), "--offline");

            // Built-in pages, network off, no service: page 9's cinemagraph plays in its teal, page 11's gallery strip shows its first picture.
            Assert.Contains("Desk: 2 pages from ", offline);
            Assert.Contains("Simulator: Network off", offline);
            Assert.DoesNotContain("Publication service:", offline);
            var cinemagraph = PhoneScreenshot.Load(shots, "app-offline-cinemagraph.png");
            Assert.True(cinemagraph.Count(new Rect(60, 250, 420, 200), c => PhoneScreenshot.Near(Hex(0x00, 0x89, 0x7B), c, 0.12f)) > 200, "the cinemagraph's picture on page 9");
            var gallery = PhoneScreenshot.Load(shots, "app-offline-gallery.png");
            Assert.True(gallery.Count(new Rect(40, 250, 460, 150), c => c.B > 0.6f && c.R < 0.5f) > 300, "the gallery's first picture on page 11");
            Assert.DoesNotContain("[exception]", offline);
            Assert.DoesNotContain("[error]", offline);
        }
    }

    /// <summary>The back key closing the app: the phone's home screen, and the app opened again from its icon.</summary>
    [LongRunning]
    public sealed class HomeScreen
    {
        [SkippableFact]
        public void TheBackKeyOnTheInfoScreenClosesTheAppAndItsIconOpensItAgainAsAReturningReader()
        {
            using var folder = new TempFolder();
            var shots = folder.File("shots");
            var log = Run("app-home.txt", shots, folder.File("data"), folder.File("home.log"), "--language", "en");

            var home = PhoneScreenshot.Load(shots, "app-home.png");
            Assert.True(PhoneScreenshot.Near(s_linkColour, home.At(50, 110)), $"the app's icon: {home.At(50, 110)}");
            Assert.True(PhoneScreenshot.Brightness(home.At(270, 600)) < 0.25f, "the wallpaper, not the app");
            var reopened = PhoneScreenshot.Load(shots, "app-home-reopened.png");
            Assert.True(PhoneScreenshot.Brightness(reopened.At(270, 72)) < 0.15f, "the scanning view's dark header");
            Assert.True(PhoneScreenshot.Brightness(reopened.At(270, 600)) > 0.5f, $"the camera's picture of the paper, no info screen over it: {reopened.At(270, 600)}");

            Assert.Contains("[info] Simulator: The app closed", log);
            Assert.Contains("[info] Simulator: App opened from the home screen", log);
            Assert.Contains("[info] Quit: the script asked for it", log);
            Assert.DoesNotContain("[exception]", log);
            Assert.DoesNotContain("[error]", log);
        }
    }

    /// <summary>The phone with a notch and a home bar, upright and turned.</summary>
    [LongRunning]
    public sealed class Notch
    {
        [SkippableFact]
        public void TheNotchPhoneKeepsControlsClearOfTheNotch()
        {
            using var folder = new TempFolder();
            var shots = folder.File("shots");
            var notch = Run("app-notch.txt", shots, folder.File("notch-data"), folder.File("notch.log"), "--device", "phone-notch");

            // The header's logo below the notch, its backdrop under it; the gallery turned to landscape keeps its close control clear of the notch at the left.
            var portrait = PhoneScreenshot.Load(shots, "app-notch-portrait.png", 540, 1170);
            Assert.True(PhoneScreenshot.Brightness(portrait.At(270, 20)) < 0.15f, "the header's backdrop under the notch");
            Assert.True(portrait.Count(new Rect(20, 70, 100, 110), c => PhoneScreenshot.Near(s_linkColour, c)) > 300, "the logo below the notch");
            Assert.True(portrait.Count(new Rect(20, 0, 100, 70), c => PhoneScreenshot.Near(s_linkColour, c)) == 0, "nothing of the logo under the notch");
            var landscape = PhoneScreenshot.Load(shots, "app-notch-landscape.png", 1170, 540);
            Assert.True(landscape.Count(new Rect(300, 100, 570, 300), c => PhoneScreenshot.Brightness(c) > 0.3f) > 2000, "the gallery's picture in landscape");
            // As large as upright (64 px), its right edge left of the home bar's 34 px.
            Assert.True(landscape.Count(new Rect(1050, 22, 62, 62), c => PhoneScreenshot.Brightness(c) > 0.6f) > 20, "the close control's mark at the top right, left of the home bar");
            Assert.DoesNotContain("[exception]", notch);
            Assert.DoesNotContain("[error]", notch);
        }
    }

    /// <summary>A publisher's own folder.</summary>
    [LongRunning]
    public sealed class Preview
    {
        [SkippableFact]
        public void APublishersOwnFolderIsPreviewedOnThePaper()
        {
            using var folder = new TempFolder();
            var preview = Path.Combine(SourceTree.Root, "docs", "preview");

            var log = Run(Path.Combine(preview, "preview-cafe.txt"), folder.File("shots"), folder.File("data"), folder.File("cafe.log"),
                "--content", Path.Combine(preview, "publication"), "--language", "en");

            // Page 2's link button lies on the box printed for it (page fractions 0.64 to 0.90 across, 0.70 to 0.88 down).
            var shot = PhoneScreenshot.Load(folder.File("shots"), "preview-cafe.png");
            Assert.True(shot.Count(new Rect(360, 650, 110, 100), c => PhoneScreenshot.Near(s_linkColour, c, 0.1f)) > 1500, "the link button on page 2's link box");
            Assert.Contains("Desk: 2 pages from " + Path.Combine(preview, "publication", "desk.json"), log);
            Assert.Contains("Detected new marker with metadata: BrochureId=40, PageIndex=2", ConsoleLines(log));
            Assert.Contains("/media/gallery/dish-1-strip.jpg", log);
            Assert.DoesNotContain("[exception]", log);
            Assert.DoesNotContain("[error]", log);
        }
    }

    /// <summary>A slow service, in real time.</summary>
    [Collection(RealTimeCollection.Name)]
    public sealed class SlowLookup
    {
        [SkippableFact]
        public async Task WhileASlowServiceTakesItsTimeTheScanIndicatorTurnsOverThePage()
        {
            using var folder = new TempFolder();
            var shots = folder.File("shots");
            await using var slow = await SlowLookupService.StartAsync(TimeSpan.FromSeconds(5));

            // The pictures are timed to the moment the geometry finds the page in view.
            var log = Run("app-slow-lookup.txt", shots, folder.File("data"), folder.File("slow.log"),
                "--real-time", "--service-url", slow.BaseUrl, "--service-certificate", slow.CertificateFile, "--recognition", "geometry");

            // The indicator lies in the middle of the page: a dark disc with a white ring that turns.
            var waiting = PhoneScreenshot.Load(shots, "app-slow-lookup.png");
            var later = PhoneScreenshot.Load(shots, "app-slow-lookup-later.png");
            var done = PhoneScreenshot.Load(shots, "app-slow-lookup-done.png");
            var indicator = new Rect(210, 419, 120, 120);
            Assert.True(PhoneScreenshot.Brightness(waiting.At(270, 479)) < 0.5f, $"the indicator's disc: {waiting.At(270, 479)}");
            Assert.True(waiting.Differences(later, indicator) > 30, "the ring turned between the two pictures");
            Assert.True(PhoneScreenshot.Brightness(done.At(270, 479)) > 0.6f, $"the indicator is gone once the record came: {done.At(270, 479)}");
            Assert.True(PhoneScreenshot.Near(s_linkColour, done.At(409, 714)), $"the link button: {done.At(409, 714)}");

            Assert.Contains("Finished loading marker data from Veskar server", ConsoleLines(log));
            Assert.DoesNotContain("[exception]", log);
            Assert.DoesNotContain("[error]", log);
        }
    }

    /// <summary>Recognition from the camera picture.</summary>
    [LongRunning]
    public sealed class FromPixels
    {
        [SkippableFact]
        public void FromTheCameraPictureThePageIsRecognisedAndTheLinkLiesOnThePaper()
        {
            using var folder = new TempFolder();
            var shots = folder.File("shots");

            var log = Run("app-pixels.txt", shots, folder.File("data"), folder.File("pixels.log"), "--recognition", "pixels", "--language", "en");

            // Where the geometry puts it too (see app-link.png): the pose from the picture agrees with the desk.
            var shot = PhoneScreenshot.Load(shots, "app-pixels.png");
            Assert.True(PhoneScreenshot.Near(s_linkColour, shot.At(409, 714)), $"the link button in the item's colour: {shot.At(409, 714)}");
            Assert.True(PhoneScreenshot.Near(s_linkColour, shot.At(480, 790)), $"the link button's far corner: {shot.At(480, 790)}");
            Assert.Contains("Pages are recognised and tracked from the camera picture", log);
            Assert.Contains("/api/publication/12/artrackingimage/1", log);
            Assert.Contains("Tracking found", ConsoleLines(log));
            Assert.DoesNotContain("[exception]", log);
            Assert.DoesNotContain("[error]", log);
        }
    }

    internal static string Run(string script, string shots, string data, string log, params string[] more)
    {
        var result = DesktopProcess.RunOnVirtualScreen(
            ["--script", Path.Combine(ScriptFolder, script), "--screenshot-dir", shots, "--log-file", log, "--data-dir", data, .. more]);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Errors}");
        return File.ReadAllText(log);
    }

    /// <summary>The debug console's lines in the log, without their time stamps.</summary>
    internal static List<string> ConsoleLines(string log) =>
        s_consoleLine.Matches(log).Select(m => m.Groups["text"].Value.TrimEnd('\r')).ToList();

    private static string ScriptFolder => Path.Combine(SourceTree.Root, "docs", "screenshots");

    private static Color Hex(byte r, byte g, byte b) => new(r / 255f, g / 255f, b / 255f);
}
