/*
 * Checks how a window is divided between the phone's picture and the panel to its right. Compute
 * takes the window and screen sizes and returns one layout, whose rectangles, scale and hit tests
 * the assertions read. PreferredWindowSize is tested as its counterpart: the size it gives must
 * lead Compute back to the requested scale.
 */
using System.Numerics;
using Tamsi.Desktop.Window;

namespace Tamsi.Desktop.Tests.Window;

public sealed class WindowLayoutTests
{
    /// <summary>
    /// The cases pair portrait and landscape screens with roomy and cramped windows; at 700 by 500
    /// the 960 pixel height can't fit unscaled, while 3000 by 2000 must still not enlarge the
    /// phone.
    /// </summary>
    [Theory]
    [InlineData(1000, 1040, 540, 960)]
    [InlineData(700, 500, 540, 960)]
    [InlineData(1600, 900, 960, 540)]
    [InlineData(3000, 2000, 540, 960)]
    public void ThePhoneFitsCentredLeftOfThePanelAndKeepsItsShape(int windowWidth, int windowHeight, int screenWidth, int screenHeight)
    {
        var layout = WindowLayout.Compute(windowWidth, windowHeight, screenWidth, screenHeight);

        var phone = layout.Phone;
        Assert.Equal(screenWidth / (float)screenHeight, phone.Width / phone.Height, 3);
        // The bezel shrinks with the phone, so its width is scaled before checking that it stays
        // clear of the panel.
        Assert.True(phone.XMax + WindowLayout.Bezel * layout.Scale <= layout.Panel.X);
        Assert.True(phone.Y >= WindowLayout.Margin - 0.01f && phone.YMax <= windowHeight - WindowLayout.Margin + 0.01f);
        Assert.True(layout.Scale <= 1f);
        // Centred in the space beside the panel, on both axes.
        Assert.Equal(layout.Panel.X * 0.5f, phone.Center.X, 1);
        Assert.Equal(windowHeight * 0.5f, phone.Center.Y, 1);
        Assert.Equal(windowWidth - WindowLayout.PanelWidth, layout.Panel.X);
    }

    [Fact]
    public void ThePreferredWindowShowsThePhoneAtItsScale()
    {
        var (width, height) = WindowLayout.PreferredWindowSize(540, 960, 0.8f);

        var layout = WindowLayout.Compute(width, height, 540, 960, maxScale: 0.8f);

        Assert.Equal(0.8f, layout.Scale, 3);
    }

    [Fact]
    public void WindowPointsMapOntoScreenPixels()
    {
        var layout = WindowLayout.Compute(1000, 1040, 540, 960);
        var phone = layout.Phone;

        Assert.Equal(Vector2.Zero, layout.WindowToScreenTopLeft(phone.Min));
        // Max is the far edge, not the last pixel, so it maps to the full 540 by 960 rather than
        // 539 by 959.
        var far = layout.WindowToScreenTopLeft(phone.Max);
        Assert.Equal(540f, far.X, 2);
        Assert.Equal(960f, far.Y, 2);
        Assert.True(layout.IsOnPhone(phone.Center));
        Assert.False(layout.IsOnPhone(layout.Panel.Center));
        Assert.True(layout.IsOnPanel(layout.Panel.Center));
    }
}
