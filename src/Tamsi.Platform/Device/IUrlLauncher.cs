namespace Tamsi.Platform.Device;

/// <summary>Hands an address that was already checked to the system browser.</summary>
public interface IUrlLauncher
{
    /// <summary>Opens <paramref name="url"/>, an absolute http or https address. May throw when no browser can be started.</summary>
    void Launch(Uri url);
}
