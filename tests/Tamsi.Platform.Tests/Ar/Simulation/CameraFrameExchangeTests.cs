using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.Simulation;
using Tamsi.Platform.Rendering;
using Xunit;

namespace Tamsi.Platform.Tests.Ar.Simulation;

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

        for (byte value = 1; value <= 6; value++)
        {
            // Two frames published between takes: the loop gets the second.
            Publish(frames, value);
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
    public void FramesTakenWhileTheReaderPublishesOnAnotherThreadAreWholeAndInOrder()
    {
        const int frameCount = 20_000;
        var frames = new CameraFrameExchange(16, 12);
        var image = new CameraImage(16, 12);
        var picture = new Texture(16, 12);
        var taken = 0;
        var reader = new Thread(() =>
        {
            for (var n = 1; n <= frameCount; n++)
            {
                Publish(frames, n);
                // Now and then the reader waits for a take, so the two sides overlap however the threads are scheduled.
                if (n % 1000 == 0)
                    SpinWait.SpinUntil(() => Volatile.Read(ref taken) >= n / 1000);
            }
        }) { IsBackground = true };

        reader.Start();
        var last = 0;
        while (last < frameCount)
        {
            if (!frames.TryTake(image, picture))
                continue;
            // Every byte of both buffers from one and the same frame, never one older than the last taken.
            var gray = Stamp(image.PixelBuffer);
            Assert.Equal(gray, Stamp(picture.Pixels.ToArray()));
            Assert.True(gray > last, $"frame {gray} after frame {last}");
            last = gray;
            Interlocked.Increment(ref taken);
        }

        reader.Join();
        Assert.True(taken >= frameCount / 1000, "the loop took frames while the reader published");
    }

    [Fact]
    public void ImagesOfAnotherSizeAreLeftAlone()
    {
        var frames = new CameraFrameExchange(2, 3);
        Publish(frames, 9);
        var image = new CameraImage(3, 3);

        Assert.False(frames.TryTake(image, new Texture(3, 3)));
        Assert.All(image.PixelBuffer, p => Assert.Equal(0, p));
    }

    /// <summary>Fills both back buffers with frame <paramref name="number"/>: its number in the first four bytes, its low byte everywhere else.</summary>
    private static void Publish(CameraFrameExchange frames, int number)
    {
        foreach (var buffer in new[] { frames.BackGray, frames.BackRgba })
        {
            buffer.AsSpan().Fill((byte)number);
            BitConverter.TryWriteBytes(buffer, number);
        }

        frames.Publish();
    }

    /// <summary>The frame number a buffer filled by <see cref="Publish(CameraFrameExchange, int)"/> carries; -1 when its bytes are of different frames.</summary>
    private static int Stamp(byte[] buffer)
    {
        var number = BitConverter.ToInt32(buffer);
        return buffer.AsSpan(4).ContainsAnyExcept((byte)number) ? -1 : number;
    }

    private static void Publish(CameraFrameExchange frames, byte value)
    {
        frames.BackGray.AsSpan().Fill(value);
        frames.BackRgba.AsSpan().Fill(value);
        frames.Publish();
    }
}
