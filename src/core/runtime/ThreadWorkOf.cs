namespace Ovrane.Core;

/// <summary>
/// A queued action without arguments. Each slot keeps one of these and reuses it for every
/// action queued under that slot: a slot holds one queued action at a time, and its wrapper is
/// rebound only once the previous action has completed the slot.
/// </summary>
internal sealed class ThreadWorkOf() : ThreadWork(-1, 0)
{
    private Action? _action;

    public ThreadWorkOf Bind(Action action, int index, int generation)
    {
        _action = action;
        Rebind(index, generation);
        return this;
    }

    protected override void Invoke()
    {
        Action action = _action!;
        // Not kept past its run: the slot may stay unused for long.
        _action = null;
        action();
    }
}
