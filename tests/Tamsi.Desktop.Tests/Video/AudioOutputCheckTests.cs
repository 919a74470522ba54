/*
 * Checks how the Linux sound detection decides: a PULSE_SERVER value, an existing PulseAudio or
 * PipeWire socket, or a listed card is each enough.
 */
using Tamsi.Desktop.Video;

namespace Tamsi.Desktop.Tests.Video;

public sealed class AudioOutputCheckTests
{
    [SkippableTheory]
    [InlineData(null, null, null, false)]
    [InlineData(null, null, "--- no soundcards ---\n", false)]
    [InlineData(null, null, " 0 [PCH            ]: HDA-Intel - HDA Intel PCH\n", true)]
    [InlineData("unix:/run/pulse/native", null, null, true)]
    [InlineData(null, "/run/user/1000/pulse/native", null, true)]
    [InlineData(null, "/run/user/1000/pipewire-0", null, true)]
    public void SoundNeedsAServerOrACard(string? pulseServer, string? socket, string? cards, bool expected)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "only Linux looks for sound devices");
        var environment = new Dictionary<string, string?> { ["PULSE_SERVER"] = pulseServer, ["XDG_RUNTIME_DIR"] = "/run/user/1000" };

        // The environment, file check and card listing are passed in as delegates, so the
        // machine's own sound devices do not affect the result.
        var found = AudioOutputCheck.HasAudioOutput(name => environment.GetValueOrDefault(name), path => path == socket, _ => cards);

        Assert.Equal(expected, found);
    }
}
