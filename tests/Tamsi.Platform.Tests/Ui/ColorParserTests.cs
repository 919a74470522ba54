/*
 * Checks which HTML colour strings ColorParser accepts, comparing channels as fractions of 255,
 * and that refused text gives Color.Clear.
 */
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Ui;

namespace Tamsi.Platform.Tests.Ui;

public sealed class ColorParserTests
{
    /// <summary>
    /// In the short forms each digit is doubled: F80 reads as FF, 88, 00, or 255, 136, 0. Without
    /// alpha digits the alpha is 255.
    /// </summary>
    [Theory]
    [InlineData("#F80", 255, 136, 0, 255)]
    [InlineData("#f808", 255, 136, 0, 136)]
    [InlineData("#1A2B3C", 26, 43, 60, 255)]
    [InlineData("#1a2b3c80", 26, 43, 60, 128)]
    [InlineData("#000000", 0, 0, 0, 255)]
    public void ReadsTheFourHexForms(string text, int r, int g, int b, int a)
    {
        Assert.True(ColorParser.TryParseHtml(text, out var color));
        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, a / 255f), color);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("FF0000")]
    [InlineData("#1234567")]
    [InlineData("#FF000")]
    [InlineData("#GG0000")]
    [InlineData("#FF0000FF00")]
    [InlineData(" #FF0000")]
    [InlineData("#FF 000")]
    [InlineData("red")]
    public void RefusesAnythingElse(string? text)
    {
        // The out value is defined on failure too, for null as for a wrong digit count.
        Assert.False(ColorParser.TryParseHtml(text, out var color));
        Assert.Equal(Color.Clear, color);
    }
}
