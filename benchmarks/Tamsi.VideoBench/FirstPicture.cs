using Tamsi.Platform.Video;

namespace Tamsi.VideoBench;

/// <summary>How long the reader waits for a picture: from the call to the frame in which the picture is there to be drawn.</summary>
internal static class FirstPicture
{
    public static IReadOnlyList<double> OpenToFirstPicture(FrameLoopRig rig, string url, int runs)
    {
        var times = new List<double>();
        for (var run = 0; run < runs; run++)
        {
            var (player, firstShown) = MutedPlayer(rig, "open " + run);
            var started = rig.Now;
            player.Open(VideoLocation.AbsolutePathOrUrl, url, autoPlay: true);
            if (rig.StepUntil(firstShown, limitMs: 5000))
                times.Add(rig.Now - started);
            player.SceneObject.Destroy();
            rig.Step();
        }

        return times;
    }

    public static IReadOnlyList<double> PlayToNewPicture(FrameLoopRig rig, string url, int runs)
    {
        var times = new List<double>();
        for (var run = 0; run < runs; run++)
        {
            var (player, firstShown) = MutedPlayer(rig, "play " + run);
            player.Open(VideoLocation.AbsolutePathOrUrl, url, autoPlay: false);
            rig.StepUntil(firstShown, limitMs: 5000);
            // Let the paused picture settle, as a popup item's video waits for its play button.
            rig.StepUntil(() => false, limitMs: 300);
            var version = player.CurrentFrame!.Version;
            var started = rig.Now;
            player.Play();
            if (rig.StepUntil(() => player.CurrentFrame!.Version != version, limitMs: 5000))
                times.Add(rig.Now - started);
            player.SceneObject.Destroy();
            rig.Step();
        }

        return times;
    }

    /// <summary>A muted player, and whether its first picture has been reported yet.</summary>
    private static (VideoPlayer Player, Func<bool> FirstShown) MutedPlayer(FrameLoopRig rig, string name)
    {
        var player = rig.NewPlayer(name);
        player.Muted = true;
        var first = false;
        player.Events += (_, kind, _) => first |= kind == VideoEventKind.FirstFrameReady;
        return (player, () => first);
    }
}
