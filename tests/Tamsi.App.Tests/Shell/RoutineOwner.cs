using Tamsi.Platform.Engine;

namespace Tamsi.App.Tests.Shell;

/// <summary>A bare component that owns the routines a test starts.</summary>
public sealed class RoutineOwner : Component
{
}
