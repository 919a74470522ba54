namespace Tamsi.Desktop.Tests;

/// <summary>
/// Marks a test class (or a collection definition) whose tests take tens of seconds: runs of the
/// program on a virtual screen, the native video player's collection. <see cref="LongRunningFirst"/>
/// starts these collections before the others, so the longest are not left to start last.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class LongRunningAttribute : Attribute
{
}
