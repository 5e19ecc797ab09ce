using System.Runtime.CompilerServices;

namespace Ovrane.Core;

/// <summary>
/// The awaitable that every queue operation of <see cref="ThreadMgr"/> returns: the slot of the
/// queued action and the generation of that use of the slot. Awaiting it suspends the caller
/// until the action has run; the caller then resumes on the thread that ran it.
/// </summary>
/// <remarks>
/// The generation ties a continuation to one queued action: a slot taken again never carries the
/// continuation of its earlier use, and awaiting after the action has run (or awaiting the
/// default value) resumes at once instead of waiting for an action that is not coming.
/// </remarks>
public readonly struct ThreadTaskAwaiter : ICriticalNotifyCompletion
{
    private readonly int _generation;

    internal ThreadTaskAwaiter(int index, int generation)
    {
        Index = index;
        _generation = generation;
    }

    /// <summary>The slot of the queued action.</summary>
    public int Index { get; }

    /// <summary>Always false: awaiting always suspends, and resumes when the slot is completed.</summary>
    public bool IsCompleted => false;

    public ThreadTaskAwaiter GetAwaiter() => this;

    public void OnCompleted(Action continuation) => ThreadMgr.Register(Index, _generation, continuation);

    public void UnsafeOnCompleted(Action continuation) => ThreadMgr.Register(Index, _generation, continuation);

    public void GetResult()
    {
    }
}
