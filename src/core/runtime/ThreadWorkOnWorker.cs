using Ovrane.Platform.Logging;

namespace Ovrane.Core;

/// <summary>
/// Worker work handed to the thread pool: runs the action, logs its failure, then completes the
/// slot on the worker, so that the awaiting caller resumes there. One per slot, rebound for every
/// worker action queued under it; the pool takes it without allocating.
/// </summary>
internal sealed class ThreadWorkOnWorker(int slot) : IThreadPoolWorkItem
{
    private static readonly ContextCallback _runInContext = static work => ((ThreadWorkOnWorker)work!).RunHere();

    private Action? _action;
    private int _generation;
    private ExecutionContext? _context;

    /// <summary>Hands the action to a worker in the pump's execution context; the pump does not wait for it.</summary>
    public void Hand(Action action, int generation, ExecutionContext? context)
    {
        _action = action;
        _generation = generation;
        _context = context;
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    public void Execute()
    {
        if (_context is { } context)
        {
            ExecutionContext.Run(context, _runInContext, this);
        }
        else
        {
            RunHere();
        }
    }

    private void RunHere()
    {
        Action action = _action!;
        int generation = _generation;
        _action = null;
        _context = null;
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        // The last use of this object in this run: once the slot is free, it may be rebound.
        ThreadMgr.CompleteOnWorker(slot, generation);
    }
}
