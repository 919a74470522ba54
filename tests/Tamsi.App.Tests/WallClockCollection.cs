namespace Tamsi.App.Tests;

/// <summary>
/// Tests that let frames run while downloads are outstanding and wait a number of frames for
/// them: how much real time those frames take decides the outcome, so they run alone, not
/// beside other tests that load the machine.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WallClockCollection
{
    public const string Name = "Wall clock";
}
