using Ovrane.Platform.Logging;

namespace Ovrane.Core;

/// <summary>
/// A queued action wrapped so that it completes its slot after running: the one object that
/// queuing allocates. It completes the slot also when the action fails, so that a failure frees
/// the slot and resumes the awaiting caller instead of holding both for good.
/// </summary>
internal abstract class ThreadWork
{
    private int _index;
    private int _generation;

    protected ThreadWork(int index, int generation)
    {
        _index = index;
        _generation = generation;
    }

    /// <summary>Ties the wrapper to a new use of a slot; only while that slot is free of other work.</summary>
    protected void Rebind(int index, int generation)
    {
        _index = index;
        _generation = generation;
    }

    public void Run()
    {
        try
        {
            Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        ThreadMgr.SetCompleted(_index, _generation);
    }

    protected abstract void Invoke();
}
