namespace Ovrane.Platform.Packages.Loading;

/// <summary>
/// Background reads that wait for the main thread. Loads ready by the same main-thread pass
/// finish in the order of their priority, highest first, and in the order they became ready
/// among equals. The worker that fills an empty queue posts the pass itself, so a load finishes
/// in the first frame after its file was read rather than one frame later.
/// </summary>
internal sealed class LoadQueue
{
    private readonly Action<Action> _post;
    private readonly Action<Action> _run;
    private readonly List<(int Priority, long Order, Action Run)> _ready = [];
    private long _order;
    private bool _passPosted;

    /// <param name="post">Hands an action to the main thread.</param>
    /// <param name="run">Runs one finished load there, so that one that fails does not stop the others.</param>
    public LoadQueue(Action<Action> post, Action<Action> run)
    {
        _post = post;
        _run = run;
    }

    /// <summary>Called by the worker that read a load's file.</summary>
    public void Ready(int priority, Action finish)
    {
        lock (_ready)
        {
            _ready.Add((priority, _order++, finish));
            if (_passPosted)
            {
                return;
            }
            _passPosted = true;
        }
        _post(RunPass);
    }

    private void RunPass()
    {
        List<(int Priority, long Order, Action Run)> batch;
        lock (_ready)
        {
            _passPosted = false;
            batch = _ready.OrderByDescending(r => r.Priority).ThenBy(r => r.Order).ToList();
            _ready.Clear();
        }
        foreach ((int _, long _, Action finish) in batch)
        {
            _run(finish);
        }
    }
}
