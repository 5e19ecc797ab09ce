/*
 * Starts coroutines, advances the waiting ones and drops those that have ended. Start runs the
 * first step itself and keeps the coroutine only if that step leaves it waiting; StepAll then
 * advances the kept ones in list order. A coroutine started from inside that pass is held in
 * _started and joins _running when the pass is over, so StepAll first steps it on its next call.
 */
using System.Collections;
using Ovrane.Platform.Scenes;

namespace Ovrane.Platform.Coroutines;

/// <summary>Steps every running coroutine once per frame, after the per-frame callbacks.</summary>
public sealed class CoroutineRunner
{
    private readonly Engine _engine;
    private readonly List<Coroutine> _running = [];
    private readonly List<Coroutine> _started = [];
    private bool _stepping;

    internal CoroutineRunner(Engine engine)
    {
        _engine = engine;
    }

    /// <summary>
    /// Stopped coroutines still count until a StepAll pass removes them.
    /// </summary>
    public int Count => _running.Count + _started.Count;

    /// <summary>Starts a coroutine; its first step runs at once, up to its first yield.</summary>
    public Coroutine Start(IEnumerator routine, Component? owner = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        // Enabled on an active object, also during its Awake, before it goes live.
        if (owner is not null && (owner.IsDestroyed || !owner.Enabled || !owner.SceneObject.ActiveInHierarchy))
        {
            throw new InvalidOperationException($"{owner} cannot start a coroutine while it is not enabled on an active object.");
        }
        var coroutine = new Coroutine(routine, owner);
        // False means the routine already ended or threw in its first step; the caller still gets
        // the object, but it is not kept.
        if (coroutine.Step(_engine.Time.GameSecondsPrecise, _engine.Time.RealTimeSinceStartup, OnError))
        {
            (_stepping ? _started : _running).Add(coroutine);
        }
        return coroutine;
    }

    /// <summary>
    /// Only marks the owner's coroutines as stopped and leaves both lists as they are, so a
    /// coroutine may call it in the middle of a StepAll pass.
    /// </summary>
    public void StopAll(Component owner)
    {
        foreach (Coroutine c in _running)
        {
            if (ReferenceEquals(c.Owner, owner))
            {
                c.Stop();
            }
        }
        foreach (Coroutine c in _started)
        {
            if (ReferenceEquals(c.Owner, owner))
            {
                c.Stop();
            }
        }
    }

    internal void StepAll()
    {
        if (_running.Count == 0)
        {
            _running.AddRange(_started);
            _started.Clear();
            return;
        }
        _stepping = true;
        // Both clocks are read once, so the whole pass works with the same times.
        double game = _engine.Time.GameSecondsPrecise;
        double real = _engine.Time.RealTimeSinceStartup;
        int kept = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            Coroutine c = _running[i];
            if (c.Step(game, real, OnError))
            {
                // Survivors slide forward in order: if the second of three ends, the third moves
                // to index 1 and RemoveRange cuts the last slot.
                _running[kept++] = c;
            }
        }
        _running.RemoveRange(kept, _running.Count - kept);
        _stepping = false;
        _running.AddRange(_started);
        _started.Clear();
    }

    private void OnError(Exception e) => _engine.Logger.Exception(e, "A coroutine failed");
}
