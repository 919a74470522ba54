namespace Tamsi.Desktop.Video;

/// <summary>
/// Whether the machine has somewhere to send sound. Linux only looks: a sound server's socket
/// (PulseAudio or PipeWire) or a sound card the kernel lists. Without either, the video library
/// is started without audio: otherwise it retries the missing device and fills the console
/// with its complaints, and muting still works since it is the player's own state.
/// </summary>
public static class AudioOutputCheck
{
    /// <summary>True when sound can be played; <paramref name="fileExists"/> and <paramref name="readFile"/> look at the machine.</summary>
    public static bool HasAudioOutput(Func<string, string?> environment, Func<string, bool> fileExists, Func<string, string?> readFile)
    {
        if (!OperatingSystem.IsLinux())
            return true;
        if (!string.IsNullOrWhiteSpace(environment("PULSE_SERVER")))
            return true;
        if (environment("XDG_RUNTIME_DIR") is { Length: > 0 } runtime
            && (fileExists(Path.Combine(runtime, "pulse", "native")) || fileExists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        var cards = readFile("/proc/asound/cards");
        return !string.IsNullOrWhiteSpace(cards) && !cards.Contains("no soundcards", StringComparison.OrdinalIgnoreCase);
    }

    public static bool HasAudioOutput() => HasAudioOutput(Environment.GetEnvironmentVariable, File.Exists, static path =>
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    });
}
