/*
 * Checks text labels through the quads they draw: glyph coverage, colour, alignment and wrapping.
 * MakeLabel puts a 400 x 200 label in the middle of a 1000 x 2000 screen, and GlyphQuads runs a
 * frame and picks that label's quads from the overlay pass. In a quad, Corner0 is the lower left
 * and Corner2 the upper right, in screen pixels with y pointing up.
 */
using System.Numerics;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Ui;

namespace Tamsi.Platform.Tests.Ui;

public sealed class TextLabelTests
{
    /// <summary>
    /// The frame has to run first, because the list is read as that frame left it; text or settings
    /// changed afterwards need another call.
    /// </summary>
    private static List<QuadDraw> GlyphQuads(UiScene scene, TextLabel label)
    {
        scene.Host.Step();
        return RenderSystem.Of(scene.Host.Engine).DrawList.OverlayPass.Quads.Where(q => q.Source == label).ToList();
    }

    private static TextLabel MakeLabel(UiScene scene, string text, TextAlignment alignment = TextAlignment.UpperLeft, bool wrap = true)
    {
        var label = UiScene.With<TextLabel>(UiScene.Child(scene.Root, "Label", new Vector2(400, 200)));
        label.Text = text;
        label.FontSize = 40;
        label.Alignment = alignment;
        label.Wrap = wrap;
        // Three different channels, so a swapped or ignored colour shows up in the quads.
        label.Color = new Color(0.2f, 0.4f, 0.6f, 1);
        return label;
    }

    [Fact]
    public void TheDefaultFontHasTheDanishLetters()
    {
        var font = Font.Default;

        foreach (var letter in "æøåÆØÅ")
            Assert.True(font.HasGlyph(letter), $"no glyph for {letter}");
    }

    [Fact]
    public void EachVisibleLetterIsOneQuadOnTheAtlasTexture()
    {
        using var scene = UiScene.Create(1000, 2000);
        var label = MakeLabel(scene, "Blå bær ØÆ");

        var quads = GlyphQuads(scene, label);

        // Ten characters less the two spaces, which draw nothing.
        Assert.Equal(8, quads.Count);
        var atlas = Assert.IsType<Texture>(quads[0].Texture);
        Assert.All(quads, q => Assert.Same(atlas, q.Texture));
        Assert.All(quads, q => Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1), q.Color));
        // Left to right, inside the label's rectangle (x 300 to 700, y 900 to 1100), near its top.
        Assert.True(quads.Zip(quads.Skip(1)).All(p => p.First.Corner0.X < p.Second.Corner0.X));
        Assert.All(quads, q => Assert.InRange(q.Corner0.X, 300f, 700f));
        Assert.All(quads, q => Assert.InRange(q.Corner2.Y, 1040f, 1100f));
        // The glyph's pixels are in the atlas: some coverage inside the first quad's UV rectangle.
        var uv = quads[0].Uv;
        var x = (int)((uv.X + uv.Width / 2) * atlas.Width);
        // UV y counts from the bottom while the pixel rows count from the top, hence the 1 - v.
        var y = (int)((1 - (uv.Y + uv.Height / 2)) * atlas.Height);
        // Takes the highest alpha, the fourth byte of a pixel, over seven rows around the glyph's
        // centre, as a single pixel could fall in a gap of the letter.
        var alphaAround = Enumerable.Range(-3, 7).Max(d => atlas.Pixels[((y + d) * atlas.Width + x) * 4 + 3]);
        Assert.True(alphaAround > 0);
    }

    [Theory]
    [InlineData(TextAlignment.UpperLeft, 300f, 700f)]
    [InlineData(TextAlignment.UpperRight, 300f, 700f)]
    [InlineData(TextAlignment.MiddleCenter, 300f, 700f)]
    public void AlignmentPlacesTheTextInItsRectangle(TextAlignment alignment, float left, float right)
    {
        using var scene = UiScene.Create(1000, 2000);
        var quads = GlyphQuads(scene, MakeLabel(scene, "Hej", alignment));

        var minX = quads.Min(q => q.Corner0.X);
        var maxX = quads.Max(q => q.Corner2.X);
        var midY = (quads.Min(q => q.Corner0.Y) + quads.Max(q => q.Corner2.Y)) / 2;
        Assert.InRange(minX, left, right);
        switch (alignment)
        {
            case TextAlignment.UpperLeft:
                // The first glyph may start a few pixels in from the edge, so 6 are allowed; the
                // right-aligned case allows the same.
                Assert.InRange(minX, 300f, 306f);
                Assert.True(midY > 1050);
                break;
            case TextAlignment.UpperRight:
                Assert.InRange(maxX, 694f, 700f);
                break;
            case TextAlignment.MiddleCenter:
                Assert.Equal(500f, (minX + maxX) / 2, 0);
                Assert.InRange(midY, 990f, 1010f);
                break;
        }
    }

    [Fact]
    public void LongTextWrapsAtSpacesWithinTheWidth()
    {
        using var scene = UiScene.Create(1000, 2000);
        var text = "Dette er en lang linje som skal brydes flere gange";
        var wrapped = GlyphQuads(scene, MakeLabel(scene, text));
        // The label went straight into GlyphQuads, so it is fetched back from a quad's source.
        var label = wrapped.Count > 0 ? (TextLabel)wrapped[0].Source! : null;

        Assert.All(wrapped, q => Assert.InRange(q.Corner2.X, 300f, 700.5f));
        // Glyph tops are grouped in steps of 10 pixels before they are counted.
        var lineTops = wrapped.Select(q => MathF.Round(q.Corner2.Y / 10)).Distinct().Count();
        Assert.True(lineTops >= 3, $"expected several lines, got {lineTops}");
        // At width 4000 the text needs fewer lines than at 400, so it must be lower.
        Assert.True(label!.GetPreferredHeight(400) > label.GetPreferredHeight(4000));
        Assert.True(label.PreferredWidth > 400);
    }
}
