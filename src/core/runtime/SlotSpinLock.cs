namespace Ovrane.Core;

/// <summary>
/// The spin lock around a slot store's search for a free slot: one compare-and-swap to enter, a
/// plain store to leave. The search it guards is a few instructions long, so a waiter spins.
/// </summary>
internal struct SlotSpinLock
{
    private int _held;

    public void Enter()
    {
        if (Interlocked.CompareExchange(ref _held, 1, 0) != 0)
        {
            EnterContended();
        }
    }

    public void Exit() => Volatile.Write(ref _held, 0);

    private void EnterContended()
    {
        SpinWait spin = default;
        do
        {
            spin.SpinOnce();
        }
        while (Volatile.Read(ref _held) != 0 || Interlocked.CompareExchange(ref _held, 1, 0) != 0);
    }
}
