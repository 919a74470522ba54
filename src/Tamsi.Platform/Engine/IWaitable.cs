namespace Tamsi.Platform.Engine;

/// <summary>
/// An operation a routine can yield: the routine resumes in the routine step of the
/// first frame in which <see cref="IsDone"/> reads true. Web requests, scene loads and
/// routines themselves are waitable.
/// </summary>
public interface IWaitable
{
    bool IsDone { get; }
}
