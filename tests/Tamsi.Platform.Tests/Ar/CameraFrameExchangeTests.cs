/*
 * Checks the hand-over of camera frames from a reader to the loop. Publish plays the reader by
 * filling the back buffers and publishing them; TryTake plays the loop, moving the newest frame
 * into its image and picture. Both sides run in turn on one thread, so the tests cover buffer
 * ownership and not timing.
 */
using Tamsi.Platform.Ar;
using Tamsi.Platform.Rendering;
using Xunit;

namespace Tamsi.Platform.Tests.Ar;

/// <summary>Frames handed from a camera's reader to the loop by swapping buffers: the newest wins, and neither side ever holds the other's.</summary>
public sealed class CameraFrameExchangeTests
{
    [Fact]
    public void TheLoopTakesTheNewestFrameOnceAndTheReaderNeverFillsWhatTheLoopHolds()
    {
        var frames = new CameraFrameExchange(2, 3);
        var image = new CameraImage(2, 3);
        var picture = new Texture(2, 3);
        Assert.False(frames.TryTake(image, picture), "nothing published yet");

        // Repeating the exchange lets the swapped buffers come round again, so a buffer shared by
        // both sides would show up in a later round.
        for (byte value = 1; value <= 6; value++)
        {
            // Two frames published between takes: the loop gets the second.
            Publish(frames, value);
            // For value 1 the loop must see 101 and not 1.
            Publish(frames, (byte)(value + 100));
            var version = picture.Version;

            Assert.True(frames.TryTake(image, picture));
            Assert.All(image.PixelBuffer, p => Assert.Equal(value + 100, p));
            Assert.All(picture.Pixels.ToArray(), p => Assert.Equal(value + 100, p));
            Assert.True(picture.Version > version, "the picture is uploaded again");
            Assert.False(frames.TryTake(image, picture), "no frame twice");
            Assert.NotSame(image.PixelBuffer, frames.BackGray);
            Assert.False(picture.Pixels.Overlaps(frames.BackRgba), "the reader fills another picture buffer");
        }
    }

    [Fact]
    public void ImagesOfAnotherSizeAreLeftAlone()
    {
        var frames = new CameraFrameExchange(2, 3);
        Publish(frames, 9);
        var image = new CameraImage(3, 3);

        // A 3 by 3 image cannot take a 2 by 3 frame, so the take fails and the pixels keep their
        // initial zeros.
        Assert.False(frames.TryTake(image, new Texture(3, 3)));
        Assert.All(image.PixelBuffer, p => Assert.Equal(0, p));
    }

    /// <summary>
    /// Reads the back buffers anew on each call, because publishing swaps them and a kept reference
    /// could be the loop's.
    /// </summary>
    private static void Publish(CameraFrameExchange frames, byte value)
    {
        frames.BackGray.AsSpan().Fill(value);
        frames.BackRgba.AsSpan().Fill(value);
        frames.Publish();
    }
}
