using Tamsi.Platform.Engine;

namespace Tamsi.Benchmarks;

/// <summary>A clock that stands still, for benchmarks that step frames themselves.</summary>
internal sealed class BenchmarkClock : ITimeSource
{
    public TimeSpan RealElapsed => TimeSpan.Zero;

    public DateTime UtcNow => new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public DateTime LocalNow => new(2026, 1, 1, 1, 0, 0, DateTimeKind.Local);
}
