namespace Ovrane.Platform.Tweens;

/// <summary>Drives the engine's sequences once per frame, after the per-frame callbacks.</summary>
public sealed class TweenRunner
{
    private readonly Engine _engine;
    private readonly List<Sequence> _playing = [];
    private readonly List<Sequence> _added = [];

    internal TweenRunner(Engine engine)
    {
        _engine = engine;
    }

    public int Count => _playing.Count + _added.Count;

    /// <summary>Creates a sequence that starts playing with the next frame.</summary>
    public Sequence Sequence()
    {
        var sequence = new Sequence();
        _added.Add(sequence);
        return sequence;
    }

    /// <summary>A sequence of a single fade.</summary>
    public Sequence Fade(IFadeTarget target, float to, float seconds, Ease? ease = null) =>
        Sequence().AppendFade(target, to, seconds, ease).SetTarget(target);

    /// <summary>Stops every sequence whose target is <paramref name="target"/>.</summary>
    public int Kill(object target)
    {
        int killed = 0;
        foreach (Sequence s in _playing.Concat(_added))
        {
            if (s.IsPlaying && ReferenceEquals(s.Target, target))
            {
                s.Kill();
                killed++;
            }
        }
        return killed;
    }

    internal void Advance()
    {
        if (_playing.Count == 0)
        {
            PromoteAdded();
            return;
        }
        float scaled = _engine.Time.ScaledDelta;
        float real = _engine.Time.UnscaledDeltaTime;
        int kept = 0;
        for (int i = 0; i < _playing.Count; i++)
        {
            Sequence s = _playing[i];
            if (s.Advance(s.UsesRealTime ? real : scaled, OnError))
            {
                _playing[kept++] = s;
            }
        }
        _playing.RemoveRange(kept, _playing.Count - kept);
        PromoteAdded();
    }

    // Sequences made during a frame start counting time from the next frame.
    private void PromoteAdded()
    {
        if (_added.Count > 0)
        {
            _playing.AddRange(_added);
            _added.Clear();
        }
    }

    private void OnError(Exception e) => _engine.Logger.Exception(e, "A tween callback failed");
}
