namespace Tamsi.Platform.Engine;

/// <summary>Yielded by a routine to resume in the first routine step where the condition holds.</summary>
public sealed class WaitUntil : IWaitable
{
    private readonly Func<bool> _condition;

    public WaitUntil(Func<bool> condition)
    {
        _condition = condition;
    }

    public bool IsDone => _condition();
}
