using LibVLCSharp.Shared;
using Tamsi.Platform.Engine;

namespace Tamsi.Desktop.Video;

/// <summary>
/// The one instance of the native video library for the process, started on first use
/// (that takes a tenth of a second or two; <see cref="WarmUp"/> moves it off the UI thread).
/// When the library is missing or fails to start, <see cref="IsAvailable"/> is false,
/// <see cref="Failure"/> says why, and players report every open as an error.
/// </summary>
public sealed class VlcRuntime
{
    private static readonly object s_gate = new();
    private static VlcRuntime? s_process;

    private readonly Lazy<(LibVLC? Library, string Failure)> _library;

    internal VlcRuntime(VlcOptions options, Func<VlcOptions, LibVLC> start)
    {
        Options = options;
        _library = new Lazy<(LibVLC?, string)>(() => Start(options, start), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public VlcOptions Options { get; }

    public bool IsAvailable => _library.Value.Library is not null;

    /// <summary>Why the library is not available; empty when it is.</summary>
    public string Failure => _library.Value.Failure;

    /// <summary>
    /// The process's runtime. The first call decides the options; a later call with other
    /// options gets the running one and a warning in the system log.
    /// </summary>
    public static VlcRuntime ForProcess(VlcOptions options)
    {
        lock (s_gate)
        {
            s_process ??= new VlcRuntime(options, StartNative);
            if (s_process.Options != options)
                SystemLog.Warning($"the video library already runs with {s_process.Options}; {options} is ignored");
            return s_process;
        }
    }

    /// <summary>Starts the library on a worker thread so the first video opens without the wait.</summary>
    public void WarmUp() => ThreadPool.QueueUserWorkItem(static runtime => _ = runtime._library.Value, this, preferLocal: false);

    internal LibVLC? Library => _library.Value.Library;

    private static (LibVLC?, string) Start(VlcOptions options, Func<VlcOptions, LibVLC> start)
    {
        try
        {
            return (start(options), "");
        }
        catch (Exception e)
        {
            var failure = $"video library not available ({e.GetType().Name}: {e.Message}); install libvlc5 and vlc-plugin-base";
            SystemLog.Error(failure);
            return (null, failure);
        }
    }

    private static LibVLC StartNative(VlcOptions options)
    {
        VlcNativeLibrary.InstallResolver();
        Core.Initialize();
        return new LibVLC(options.Arguments());
    }
}
