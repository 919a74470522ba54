namespace Tamsi.Desktop.Video;

/// <summary>How the process-wide video library is started.</summary>
/// <param name="Audio">
/// Play sound through the system's audio output. Off in tests and on machines without
/// sound: the library then decodes no audio at all, which also keeps a missing sound
/// device from stalling playback. Muting is the player's own state either way.
/// </param>
public sealed record VlcOptions(bool Audio = true)
{
    /// <summary>Headless settings for tests and CI: no window system, no sound.</summary>
    public static VlcOptions Headless { get; } = new(Audio: false);

    internal string[] Arguments()
    {
        // Pictures go to our callbacks only: no window, no on-screen titles or subtitles.
        var arguments = new List<string>
        {
            "--no-xlib",
            "--quiet",
            "--no-video-title-show",
            "--no-snapshot-preview",
            "--no-stats",
            "--no-osd",
            "--no-spu",
            "--no-sub-autodetect-file",
        };
        if (!Audio)
            arguments.Add("--no-audio");
        return arguments.ToArray();
    }
}
