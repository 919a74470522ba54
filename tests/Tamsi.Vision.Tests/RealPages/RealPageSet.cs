/*
 * Builds a fixed set of printed pages in memory for recognition tests, some meant for the database
 * and some that only resemble those. The constructor loads the photographs, then Compose draws
 * each page with its own seeded PageComposer and collects the results in order. PhotoTop and
 * LookAlike hold the layouts that several pages use, so that chosen pages differ in just their
 * photograph or words. The set owns the photographs and the page pictures, so both are usable only
 * until Dispose.
 */
using OpenCvSharp;

namespace Tamsi.Vision.RealPages;

/// <summary>One page of the set: its picture (8-bit grayscale), what kind of page it is and whether the database holds it.</summary>
public sealed record RealPage(string Name, string Kind, bool InDatabase, Mat Picture);

/// <summary>
/// Pages composed from real photographs (Debian's plasma-workspace-wallpapers, downscaled, under
/// RealPages/Photos), with the kinds that are hard for recognition: two look-alike pages sharing
/// layout and photograph, a text-only page, a largely plain page, a page one photograph fills, a
/// grid reusing other pages' photographs; and pages not in the database that share a photograph,
/// a layout or thumbnails with database pages. The same code gives the same pages.
/// </summary>
public sealed class RealPageSet : IDisposable
{
    /// <summary>
    /// Keyed by file name without extension, case-sensitively; the drawing code looks photographs
    /// up by these exact names.
    /// </summary>
    private readonly Dictionary<string, Mat> _photos;

    public RealPageSet(string? photoFolder = null)
    {
        var folder = photoFolder ?? Path.Combine(AppContext.BaseDirectory, "RealPages", "Photos");
        // ImRead returns an empty Mat for a file it cannot read instead of throwing, which is why
        // the check below looks for empty pictures as well as an empty folder. A single absent
        // photograph passes that check and fails later in Compose, as a missing key.
        _photos = Directory.GetFiles(folder, "*.jpg").ToDictionary(
            f => Path.GetFileNameWithoutExtension(f), f => Cv2.ImRead(f, ImreadModes.Grayscale), StringComparer.Ordinal);
        if (_photos.Count == 0 || _photos.Values.Any(p => p.Empty()))
            throw new InvalidOperationException($"the test pages' photographs are missing from {folder}");
        // Must follow the loading, since Compose reads the photographs while drawing.
        Pages = Compose();
    }

    public IReadOnlyList<RealPage> Pages { get; }

    /// <summary>
    /// Filters afresh on each enumeration and keeps the order of Pages. Callers that map a
    /// matcher's target index back to a page rely on that order.
    /// </summary>
    public IEnumerable<RealPage> Database => Pages.Where(p => p.InDatabase);

    public IEnumerable<RealPage> NotInDatabase => Pages.Where(p => !p.InDatabase);

    /// <summary>
    /// Throws when no page or more than one has the name, so page names must stay unique.
    /// </summary>
    public RealPage this[string name] => Pages.Single(p => p.Name == name);

    public void Dispose()
    {
        foreach (var page in Pages)
            page.Picture.Dispose();
        foreach (var photo in _photos.Values)
            photo.Dispose();
    }

    private const int M = 60;

    /// <summary>
    /// 1000 - 2 × 60 = 880, so content runs from x = 60 to 940; two columns of 430 with a gap of 20
    /// fill it exactly.
    /// </summary>
    private const int Inner = PageComposer.Width - 2 * M;

    private List<RealPage> Compose()
    {
        var pages = new List<RealPage>();
        // The seed fixes the words, which are drawn in call order: moving or adding a Headline,
        // Text or Caption changes the words after it on that page, but on no other page drawn by
        // its own composer.
        void Add(string name, string kind, bool inDatabase, int seed, Action<PageComposer> draw)
        {
            // Not disposed here, because disposing the composer would free the Mat that the
            // RealPage takes over.
            var composer = new PageComposer(seed);
            draw(composer);
            pages.Add(new RealPage(name, kind, inDatabase, composer.Page));
        }

        Add("photo-top", "photo and text", true, 1, c => PhotoTop(c, "BytheWater"));
        Add("photo-left", "photo and text", true, 2, c =>
        {
            c.Photo(_photos["Path"], new Rect(0, 0, 480, PageComposer.Height), 1.1, 0.4);
            c.Headline(530, 130, 410, 2);
            c.Text(new Rect(530, 170, 410, 1180));
        });
        Add("two-photos", "photo and text", true, 3, c =>
        {
            c.Headline(M, 110, Inner, 4);
            c.Photo(_photos["FallenLeaf"], new Rect(M, 150, 560, 420));
            c.Text(new Rect(650, 150, 290, 420));
            c.Photo(_photos["Grey"], new Rect(380, 620, 560, 420), 1.3, 0.6);
            c.Text(new Rect(M, 620, 290, 420));
            c.Text(new Rect(M, 1080, Inner, 270));
        });
        // Same drawing method with seeds 4 and 5: photograph and band come out identical and only
        // the words differ.
        Add("lookalike-a", "look-alike", true, 4, LookAlike);
        Add("lookalike-b", "look-alike", true, 5, LookAlike);
        Add("text-only", "text only", true, 6, c =>
        {
            c.Headline(M, 120, Inner, 3, 2.6);
            c.Text(new Rect(M, 160, 280, 1200));
            c.Text(new Rect(360, 160, 280, 1200));
            c.Text(new Rect(660, 160, 280, 1200));
        });
        Add("mostly-plain", "largely plain", true, 7, c =>
        {
            // The flat block covers 1040 of 1414 rows, about 74 % of the page, leaving the print
            // and one small photograph in the strip below.
            c.Block(new Rect(0, 0, PageComposer.Width, 1040), 96);
            c.Headline(M, 1130, Inner, 2, 2.4);
            c.Text(new Rect(M, 1170, 560, 180));
            c.Photo(_photos["Kite"], new Rect(680, 1160, 260, 190), 2.5, 0.8, 0.35);
        });
        Add("one-photo", "one photo", true, 8, c =>
        {
            c.Photo(_photos["Shell"], new Rect(0, 0, PageComposer.Width, PageComposer.Height));
            // Drawn over the photograph's last 114 rows (1300 + 114 = 1414), so it must come after
            // the photograph and before the light headline that needs a dark ground.
            c.Block(new Rect(0, 1300, PageComposer.Width, 114), 20);
            c.Headline(M, 1375, Inner, 3, 1.6, PageComposer.Paper);
        });
        Add("grid", "grid of reused photos", true, 9, c =>
        {
            c.Headline(M, 100, Inner, 2);
            string[] photos = ["BytheWater", "Path", "FallenLeaf", "ColdRipple", "OneStandsOut", "Grey"];
            for (var i = 0; i < 6; i++)
            {
                // Two columns by three rows, filled row by row: i = 3 gives x = 60 + 1 × 450 = 510
                // and y = 140 + 1 × 420 = 560.
                var cell = new Rect(M + i % 2 * 450, 140 + i / 2 * 420, 430, 340);
                c.Photo(_photos[photos[i]], cell);
                c.Caption(cell.X, cell.Bottom + 30, cell.Width);
            }
        });
        Add("photo-big", "photo and text", true, 10, c =>
        {
            c.Photo(_photos["ColdRipple"], new Rect(0, 0, PageComposer.Width, 1060), 1.0, 0.5, 0.5);
            c.Headline(M, 1140, Inner, 3);
            c.Text(new Rect(M, 1170, 430, 190));
            c.Text(new Rect(510, 1170, 430, 190));
        });
        Add("magazine", "photo and text", true, 11, c =>
        {
            c.Headline(M, 110, Inner, 3);
            c.Text(new Rect(M, 140, 270, 1220));
            c.Photo(_photos["OneStandsOut"], new Rect(350, 150, 590, 700));
            c.Text(new Rect(350, 880, 590, 480));
        });
        Add("advert", "photo and text", true, 12, c =>
        {
            c.Photo(_photos["Kite"], new Rect(0, 0, PageComposer.Width, 900), 1.0, 0.7);
            c.Headline(M, 1010, Inner, 2, 3.0);
            c.Headline(M, 1110, Inner, 4, 1.2);
            c.Text(new Rect(M, 1160, Inner, 200));
        });
        Add("photo-bottom", "photo and text", true, 13, c =>
        {
            c.Headline(M, 110, Inner, 3);
            c.Text(new Rect(M, 140, 430, 560));
            c.Text(new Rect(510, 140, 430, 560));
            c.Photo(_photos["ColorfulCups"], new Rect(0, 740, PageComposer.Width, 674));
        });
        Add("small-photos", "photo and text", true, 14, c =>
        {
            c.Block(new Rect(0, 0, PageComposer.Width, 160), 70);
            c.Headline(M, 110, Inner, 3, 2.2, PageComposer.Paper);
            c.Photo(_photos["summer_1am"], new Rect(M, 200, 420, 300));
            c.Photo(_photos["DarkestHour"], new Rect(520, 200, 420, 300), 1.2);
            c.Text(new Rect(M, 530, 280, 830));
            c.Text(new Rect(360, 530, 280, 830));
            c.Text(new Rect(660, 530, 280, 830));
        });
        Add("quote", "photo and text", true, 15, c =>
        {
            c.Photo(_photos["Grey"], new Rect(M, M, 300, 420), 1.6, 0.3, 0.4);
            c.Headline(400, 200, 540, 2, 2.8);
            c.Headline(400, 300, 540, 3, 1.4);
            c.Text(new Rect(M, 540, Inner, 820), 0.75, 30);
        });
        Add("timeline", "photo and text", true, 16, c =>
        {
            c.Headline(M, 100, Inner, 2);
            for (var i = 0; i < 4; i++)
            {
                var y = 150 + i * 310;
                // Four different crops of one photograph: the centre moves from (0.2, 0.3) at i =
                // 0 to (0.8, 0.75) at i = 3.
                c.Photo(_photos["EveningGlow"], new Rect(M, y, 300, 270), 2.2, 0.2 + 0.2 * i, 0.3 + 0.15 * i);
                c.Text(new Rect(400, y, 540, 270));
            }
        });

        // Pages the database does not hold, each sharing something with a page it does.
        Add("shares-photo", "not in database: shares a photo", false, 21, c =>
        {
            c.Headline(M, 100, Inner, 3);
            // 430 × 456 has nearly the proportions of the 1000 × 1060 area on photo-big, so this
            // is practically the same crop at 0.43 of the size.
            c.Photo(_photos["ColdRipple"], new Rect(M, 140, 430, 456));
            c.Photo(_photos["Autumn"], new Rect(510, 140, 430, 456));
            c.Text(new Rect(M, 630, 430, 720));
            c.Photo(_photos["EveningGlow"], new Rect(510, 640, 430, 330), 1.4);
            c.Text(new Rect(510, 1000, 430, 360));
        });
        // The layout of photo-top with other words and a photograph that no database page shows.
        Add("shares-layout", "not in database: shares a layout", false, 22, c => PhotoTop(c, "Autumn"));
        Add("contents", "not in database: contents", false, 23, c =>
        {
            c.Headline(M, 110, Inner, 1, 3.0);
            string[] shown = ["photo-top", "photo-left", "text-only", "photo-big", "magazine", "advert"];
            for (var i = 0; i < shown.Length; i++)
            {
                // Three columns by two rows: i = 4 gives x = 360 and y = 590. A cell of 260 × 368
                // nearly keeps the page's proportions, so thumbnails are hardly distorted.
                var cell = new Rect(M + i % 3 * 300, 170 + i / 3 * 420, 260, 368);
                // Reads the local list because Pages is not set until Compose returns; the six
                // pages shown must therefore be added before this one.
                c.Thumbnail(pages.Single(p => p.Name == shown[i]).Picture, cell);
                c.Caption(cell.X, cell.Bottom + 32, cell.Width);
            }

            c.Text(new Rect(M, 1040, Inner, 320));
        });
        Add("lookalike-c", "not in database: look-alike", false, 24, LookAlike);
        Add("shares-one-photo", "not in database: shares a photo", false, 25, c =>
        {
            // The photograph of one-photo, cut here to 1:2 instead of the full page's proportions
            // and set beside text.
            c.Photo(_photos["Shell"], new Rect(M, M, 520, 1040));
            c.Headline(620, 160, 320, 2);
            c.Text(new Rect(620, 200, 320, 1150));
        });
        Add("unrelated", "not in database: unrelated", false, 26, c =>
        {
            c.Headline(M, 110, Inner, 3);
            c.Photo(_photos["Autumn"], new Rect(M, 150, Inner, 520), 1.2);
            c.Text(new Rect(M, 700, 430, 660));
            c.Text(new Rect(510, 700, 430, 660));
        });
        return pages;
    }

    /// <summary>A band at the top, a photograph under it, a headline and two columns: the layout two pages share.</summary>
    private void PhotoTop(PageComposer c, string photo)
    {
        c.Block(new Rect(0, 0, PageComposer.Width, 50), 60);
        // Photo and Block draw no random values, so changing the photograph leaves the words for a
        // given seed as they were.
        c.Photo(_photos[photo], new Rect(M, 80, Inner, 700));
        c.Headline(M, 860, Inner, 4);
        c.Text(new Rect(M, 890, 430, 470));
        c.Text(new Rect(510, 890, 430, 470));
    }

    /// <summary>The look-alikes' layout: one photograph and band, their own headline and text.</summary>
    private void LookAlike(PageComposer c)
    {
        c.Block(new Rect(0, 0, PageComposer.Width, 90), 50);
        c.Photo(_photos["EveningGlow"], new Rect(M, 130, Inner, 620));
        // From here down the words depend on the composer's seed; this is all that tells the
        // look-alikes apart.
        c.Headline(M, 830, Inner, 3);
        c.Text(new Rect(M, 860, 270, 500));
        c.Text(new Rect(360, 860, 270, 500));
        c.Text(new Rect(660, 860, 280, 500));
    }
}
