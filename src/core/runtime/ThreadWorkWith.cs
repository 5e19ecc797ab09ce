namespace Ovrane.Core;

/// <summary>
/// A queued action with its one argument, wrapped as the callable without arguments that the
/// pump runs. Each slot keeps one wrapper per argument type and rebinds it for every such action
/// queued under that slot: a slot holds one queued action at a time, and the wrapper is free again
/// once that action has run and the slot has been given back.
/// </summary>
internal sealed class ThreadWorkWith<T>
{
    private const int ChunkSize = 256;

    // Wrappers by slot, in chunks made on first use, so that an argument type queued under a few
    // slots holds a few chunks only.
    private static readonly ThreadWorkWith<T>?[]?[] _bySlot = new ThreadWorkWith<T>?[(ThreadMgr.MaxSize + ChunkSize - 1) / ChunkSize][];

    private Action<T>? _action;
    private T _argument = default!;

    private ThreadWorkWith() => Run = Invoke;

    /// <summary>Calls the bound action with its argument, once.</summary>
    public Action Run { get; }

    /// <summary>The wrapper of <paramref name="slot"/>, bound to the action queued under it; the caller holds the slot.</summary>
    public static ThreadWorkWith<T> Bind(int slot, Action<T> action, T argument)
    {
        ref ThreadWorkWith<T>?[]? chunk = ref _bySlot[slot / ChunkSize];
        ThreadWorkWith<T>?[] wrappers = chunk
            ?? Interlocked.CompareExchange(ref chunk, new ThreadWorkWith<T>?[ChunkSize], null)
            ?? chunk;
        ThreadWorkWith<T> work = wrappers[slot % ChunkSize] ??= new ThreadWorkWith<T>();
        work._action = action;
        work._argument = argument;
        return work;
    }

    private void Invoke()
    {
        Action<T> action = _action!;
        T argument = _argument;
        // Not kept past the run: the slot may stay unused for long.
        _action = null;
        _argument = default!;
        action(argument);
    }
}
