/*
 * Checks the self-scrolling thumbnail strip inside a gallery item by placing an item on a page
 * canvas and stepping simulated time. Each picture has a width that encodes its index, so the
 * helpers can tell from the live cells which images are showing. The strip's position is read from
 * its content rectangle, which moves left by one cell per slide. The timings rest on a
 * three-second cycle: two seconds still, then a slide of one second, so slides end at about 3, 6
 * and 9 seconds.
 */
using System.Numerics;
using Tamsi.App.Content.Gallery;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Ui;
using Tamsi.Records;

namespace Tamsi.App.Tests.Content.Gallery;

public sealed class InfiniteScrollViewTests : IDisposable
{
    /// <summary>
    /// The item's width in canvas units, which is also the width of one cell and the distance of
    /// one slide.
    /// </summary>
    private const float Width = 600f;

    private readonly GalleryScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>Image i is served 30 + i pixels wide, so a cell's picture tells which image it shows.</summary>
    private ImageContent[] Images(int count) => Enumerable.Range(0, count).Select(i => _scene.Image($"i{i}", 30 + i, 20)).ToArray();

    private static InfiniteScrollView Strip(ARGalleryContentBehaviour item) => item.FindComponentInChildren<InfiniteScrollView>()!;

    private static UiRectangle Cells(InfiniteScrollView strip) => strip.FindComponent<ScrollView>()!.Content!;

    /// <summary>
    /// Turns each cell's picture width back into an index: a texture 32 pixels wide is image 2. A
    /// cell without a texture gives -1, whether its download failed or its record was null.
    /// </summary>
    private static int[] ShownImages(InfiniteScrollView strip) =>
        strip.LoadedCells.Select(c => c.FindComponentInChildren<RawImage>()!.Texture is { } t ? t.Width - 30 : -1).ToArray();

    [Fact]
    public void EachImageShowsTwoSecondsThenTheStripSlidesOneCellAndKeepsAtMostThreeCells()
    {
        var strip = Strip(_scene.PlaceItem(GalleryScene.Item(Images(4)), Width));
        var mostCells = 0;
        _scene.Host.StepFor(0.1);
        // The cell in view and the one after it are loaded before the first slide, so there is
        // something to slide to.
        Assert.Equal([0, 1], ShownImages(strip));

        // Gathers each texture seen in a cell, including those still showing. The released ones
        // are told apart at the end by leaving out the live cells' textures.
        var removed = new List<Texture>();
        void Watch()
        {
            mostCells = Math.Max(mostCells, strip.LoadedCells.Count);
            foreach (var cell in strip.LoadedCells)
            {
                if (cell.FindComponentInChildren<RawImage>()!.Texture is Texture t && !removed.Contains(t))
                    removed.Add(t);
            }
        }

        // Brings the time to about 1.9 s, just short of the first slide, so the strip must still
        // be at 0.
        _scene.Host.StepFor(1.8, Watch);
        Assert.Equal(0f, Cells(strip).AnchoredPosition.X);
        // A few frames into the slide: it starts gently.
        _scene.Host.StepFor(0.3, Watch);
        Assert.InRange(Cells(strip).AnchoredPosition.X, -Width + 1f, -1f);

        // Slide k ends on cell k, showing image k mod 4; the next cell is there and the oldest gone.
        (double At, float X, int[] Shown)[] expected =
        [
            (3.05, -Width, [0, 1, 2]),
            (6.05, -2 * Width, [1, 2, 3]),
            (9.05, -3 * Width, [2, 3, 0]),
            (12.05, -4 * Width, [3, 0, 1]),
        ];
        foreach (var (at, x, shown) in expected)
        {
            // Steps only the time left until the absolute moment, so rounding to whole frames does
            // not add up from one row to the next.
            _scene.Host.StepFor(at - _scene.Engine.Clock.GameTime, Watch);
            Assert.Equal(x, Cells(strip).AnchoredPosition.X, 0.5f);
            Assert.Equal(shown, ShownImages(strip));
        }

        Assert.Equal(3, mostCells);
        // Counts cells ever made, not those alive. After the fourth slide cells 0 to 5 exist in
        // the count, and only 3, 4 and 5 are live, showing images 3, 0 and 1.
        Assert.Equal(6, strip.TotalCells);
        Assert.Equal(Width * strip.TotalCells, Cells(strip).SizeDelta.X);
        var alive = strip.LoadedCells.Select(c => c.FindComponentInChildren<RawImage>()!.Texture).ToArray();
        Assert.All(removed.Where(t => !alive.Contains(t)), t => Assert.True(t.IsReleased));
        // Six cells had a texture each and three are live, so the pictures of cells 0, 1 and 2
        // must be released. Image 0 was loaded anew for cell 4.
        Assert.Equal(3, removed.Count(t => t.IsReleased));
    }

    [Theory]
    [InlineData(10)]
    [InlineData(5)]
    public void TheSlideEndsOnItsCellAtOrdinaryFrameRates(int framesPerSecond)
    {
        _scene.Host.FrameDelta = 1.0 / framesPerSecond;
        var strip = Strip(_scene.PlaceItem(GalleryScene.Item(Images(2)), Width));

        _scene.Host.StepFor(3.3);

        // The allowed shortfall as a share of a cell. With fractions 0, 0.2, 0.4, 0.6 and 0.8,
        // five frames leave 0.8 × 0.6 × 0.4 × 0.2 = 0.0384, about 23 units. Ten frames leave about
        // 0.0004.
        var expected = framesPerSecond == 10 ? 0.001f : 0.05f;
        Assert.InRange(Cells(strip).AnchoredPosition.X, -Width, -Width * (1f - expected));
    }

    /// <summary>
    /// Each frame of the slide moves the strip by the fraction of the slide's time gone before
    /// that frame: at 4 frames a second the fractions are 0, ¼, ½ and ¾, so the slide stops
    /// 0.75 × 0.5 × 0.25 of a cell short of it (the next slide takes up the rest).
    /// </summary>
    [Fact]
    public void EachSlideFrameMovesByTheFractionOfTheSlideGoneBeforeIt()
    {
        _scene.Host.FrameDelta = 0.25;
        var strip = Strip(_scene.PlaceItem(GalleryScene.Item(Images(3)), Width));

        _scene.Host.StepFor(3.5);

        // The share left after each frame is 1, 0.75, 0.375 and 0.09375, so the strip stops 56.25
        // units short, at -543.75.
        Assert.Equal(-Width * (1f - 0.75f * 0.5f * 0.25f), Cells(strip).AnchoredPosition.X, 0.5f);
    }

    [Fact]
    public void ThePicturesAreReleasedWhenTheStripGoes()
    {
        var item = _scene.PlaceItem(GalleryScene.Item(Images(3)), Width);
        var strip = Strip(item);
        _scene.Host.StepFor(0.5);
        var pictures = strip.LoadedCells.Select(c => c.FindComponentInChildren<RawImage>()!.Texture).OfType<Texture>().ToArray();
        // Makes sure there were pictures to release; the check on all of them would pass on an
        // empty list.
        Assert.Equal(2, pictures.Length);

        item.SceneObject.Destroy();
        _scene.Host.Step();

        Assert.All(pictures, t => Assert.True(t.IsReleased));
    }

    [Fact]
    public void AStripWhosePageIsOutOfViewHoldsBeforeItsNextSlideAndGoesOnWithinASecond()
    {
        var strip = Strip(_scene.PlaceItem(GalleryScene.Item(Images(3)), Width));
        var page = _scene.PageCanvas!;
        _scene.Host.StepFor(1);

        // Only the canvas is switched off; the item and its strip stay in place. Six seconds would
        // otherwise be enough for two slides.
        page.Enabled = false;
        _scene.Host.StepFor(6);
        Assert.Equal(0f, Cells(strip).AnchoredPosition.X);
        Assert.Equal(2, strip.LoadedCells.Count);

        page.Enabled = true;
        // The strip notices the visible page within a second, so 1.2 s is enough for the slide to
        // have begun. The further second lets it finish.
        _scene.Host.StepFor(1.2);
        Assert.True(Cells(strip).AnchoredPosition.X < -1f);
        _scene.Host.StepFor(1);
        Assert.Equal(-Width, Cells(strip).AnchoredPosition.X, 0.5f);
        Assert.Equal([0, 1, 2], ShownImages(strip));
    }

    [Fact]
    public void OneImageIsOneStillCell()
    {
        var strip = Strip(_scene.PlaceItem(GalleryScene.Item(Images(1)), Width));

        // Long enough for two slides to have ended, so a lone image is shown not to wrap round to
        // itself.
        _scene.Host.StepFor(8);

        Assert.Equal([0], ShownImages(strip));
        Assert.Equal(1, strip.TotalCells);
        Assert.Equal(0f, Cells(strip).AnchoredPosition.X);
    }

    [Fact]
    public void AnEmptyGalleryFadesInWithoutCellsAndStillOpensTheViewer()
    {
        var item = _scene.PlaceItem(GalleryScene.Item(), Width);
        _scene.Host.StepFor(0.6);

        Assert.Empty(Strip(item).LoadedCells);
        // An empty list is logged as an error, yet the item still fades in and can be tapped open.
        Assert.Contains(InfiniteScrollView.NothingToLoadMessage, _scene.Log.Messages(LogLevel.Error));
        Assert.Equal(1f, item.FadeGroup!.Alpha);

        item.ShowFullScreen();
        Assert.True(_scene.Gallery.IsVisible);
    }

    [Fact]
    public void ASecondSetContentFadesInAgainButKeepsTheStrip()
    {
        var content = GalleryScene.Item(Images(3));
        var item = _scene.PlaceItem(content, Width);
        _scene.Host.StepFor(0.6);
        // A copy of the live cells, to compare the same objects after the second call.
        var cells = Strip(item).LoadedCells.ToArray();

        item.SetContent(GalleryScene.Item(Images(5)));
        // Reaches about 3.8 s, after the first slide and before the second. The strip has kept its
        // own timing, and cell 2 has joined the two original cells.
        _scene.Host.StepFor(3.2);

        Assert.Contains(InfiniteScrollView.ReloadingMessage, _scene.Log.Messages(LogLevel.Error));
        Assert.Equal(cells, Strip(item).LoadedCells.Take(2));
        Assert.Equal([0, 1, 2], ShownImages(Strip(item)));
    }

    [Fact]
    public void AThumbnailThatFailsLeavesItsCellEmptyAndTheStripGoesOn()
    {
        var images = Images(3);
        // Nothing is served at this path, so the handler answers 404. Only the thumbnail address
        // matters to the strip.
        images[1].LargeThumbnailUrl = MediaHandler.Url("/gallery/missing.png");
        var strip = Strip(_scene.PlaceItem(GalleryScene.Item(images), Width));

        _scene.Host.StepFor(3.2);

        Assert.Equal([0, -1, 2], ShownImages(strip));
    }

    [Fact]
    public void AHoleInTheImageListIsAnEmptyCellInItsPlace()
    {
        var images = Images(3);
        images[1] = null!;
        var strip = Strip(_scene.PlaceItem(GalleryScene.Item(images), Width));

        _scene.Host.StepFor(6.2);

        // Two slides have passed, so cells 1, 2 and 3 are live. The hole keeps its place as cell
        // 1, and cell 3 wraps round to image 0.
        Assert.Equal([-1, 2, 0], ShownImages(strip));
    }

    [Theory]
    [InlineData(60, 40, 1.5f)]
    [InlineData(60, 0, 1.5f)]
    [InlineData(0, 0, 1.5f)]
    public void APictureEnvelopesItsCellWithItsOwnProportionsEvenWhenTheRecordGivesNone(int recordWidth, int recordHeight, float ratio)
    {
        var image = _scene.Image("p", 60, 40);
        // Changes only the record; the served picture stays 60 × 40. Its ratio of 1.5 must hold
        // even with a recorded height of 0, which cannot be divided by.
        image.ImageWidth = recordWidth;
        image.ImageHeight = recordHeight;
        var strip = Strip(_scene.PlaceItem(GalleryScene.Item(image), Width, 300f));

        _scene.Host.StepFor(0.3);

        var picture = strip.LoadedCells[0].FindComponentInChildren<RawImage>()!;
        Assert.Equal(ratio, picture.FindComponent<AspectRatioFitter>()!.AspectRatio, 4);
        // 600 × 300 cell, a 3:2 picture: as wide as the cell, taller than it.
        Assert.Equal(new Vector2(Width, Width / ratio), picture.Rectangle.Size);
    }

    [Fact]
    public void ThePicturesAreClippedToTheItemsRectangle()
    {
        var item = _scene.PlaceItem(GalleryScene.Item(Images(2)), Width, 300f);
        // Stops halfway through the first slide, when parts of both cells are in view and each
        // sticks out of the item on one side.
        _scene.Host.StepFor(2.5);

        var list = RenderSystem.Of(_scene.Engine).DrawList;
        var pictures = Strip(item).LoadedCells.Select(c => c.FindComponentInChildren<RawImage>()!).ToHashSet();
        // Looks through all passes for the quads drawn from the strip's own pictures, so other
        // things on screen do not count.
        var quads = Enumerable.Range(0, list.PassCount).SelectMany(i => list.GetPass(i).Quads.ToArray()).Where(q => q.Source is RawImage r && pictures.Contains(r)).ToArray();

        Assert.Equal(2, quads.Length);
        // The item hangs from the top of the screen while pixels count from the bottom. At 1080 /
        // 1152 = 0.9375 pixels per unit, the box is 562.5 wide and runs from 1638.75 up to 1920.
        var box = Rect.FromMinMax(new Vector2(0f, GalleryScene.ScreenHeight - 300f * _scene.Scale), new Vector2(Width * _scene.Scale, GalleryScene.ScreenHeight));
        Assert.All(quads, q =>
        {
            Assert.True(q.HasClip);
            Assert.Equal(box.XMin, q.Clip.XMin, 0.5f);
            Assert.Equal(box.XMax, q.Clip.XMax, 0.5f);
            Assert.Equal(box.YMin, q.Clip.YMin, 0.5f);
        });
    }

    [Fact]
    public void ATapOpensTheViewerWithAllTheGallerysImages()
    {
        var item = _scene.PlaceItem(GalleryScene.Item(Images(4)), Width, 300f);
        _scene.Host.StepFor(0.6);
        // The middle of the item: 150 units below the top of the 2048-unit canvas, half of its
        // height of 300.
        var centre = _scene.Screen(Width / 2f, 2048f - 150f);

        _scene.Host.Input.Tap(centre);
        _scene.Host.StepUntil(() => _scene.Pages.Count == 4);

        Assert.True(_scene.Gallery.IsVisible);
    }
}
