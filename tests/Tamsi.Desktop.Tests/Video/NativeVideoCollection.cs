namespace Tamsi.Desktop.Tests.Video;

/// <summary>
/// The native video player in this process, playing small clips in real time: one test after
/// another, beside the other tests, whose runs of the program at a fixed step run at a lower
/// priority and so leave it the processor.
/// </summary>
[CollectionDefinition(Name)]
[LongRunning]
public sealed class NativeVideoCollection
{
    public const string Name = "Native video";
}
