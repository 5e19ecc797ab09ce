using Ovrane.Platform.Scenes;

namespace Ovrane.Platform.Tweens;

/// <summary>
/// A timed sequence of steps: pauses, value tweens (fades of a transparency value among them)
/// and callbacks, run one after the other on game time. A sequence whose target is a destroyed
/// object or component stops without running its remaining steps.
/// </summary>
public sealed class Sequence
{
    private readonly List<Step> _steps = [];
    private int _index;
    private float _elapsedInStep;
    private bool _stepBegun;

    internal Sequence()
    {
    }

    /// <summary>The object whose destruction stops this sequence.</summary>
    public object? Target { get; private set; }

    public bool IsPlaying { get; private set; } = true;

    public bool IsComplete { get; private set; }

    /// <summary>When true the sequence runs on real time, unaffected by the time scale.</summary>
    public bool UsesRealTime { get; private set; }

    public Ease DefaultEase { get; private set; } = Easing.Default;

    public Sequence AppendInterval(float seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        _steps.Add(new Step(seconds, null, null, 0, Ease.Linear, null));
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _steps.Add(new Step(0, null, null, 0, Ease.Linear, callback));
        return this;
    }

    /// <summary>Fades <paramref name="target"/>'s transparency from its value when the step begins to <paramref name="to"/>.</summary>
    public Sequence AppendFade(IFadeTarget target, float to, float seconds, Ease? ease = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        return AppendTween(() => target.Alpha, a => target.Alpha = a, to, seconds, ease);
    }

    /// <summary>Tweens any float from its value when the step begins to <paramref name="to"/>.</summary>
    public Sequence AppendTween(Func<float> getter, Action<float> setter, float to, float seconds, Ease? ease = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        _steps.Add(new Step(seconds, getter, setter, to, ease, null));
        return this;
    }

    public Sequence SetTarget(object target)
    {
        Target = target;
        return this;
    }

    public Sequence SetEase(Ease ease)
    {
        DefaultEase = ease;
        return this;
    }

    public Sequence SetRealTime(bool realTime = true)
    {
        UsesRealTime = realTime;
        return this;
    }

    /// <summary>Stops the sequence where it stands; the remaining steps do not run.</summary>
    public void Kill() => IsPlaying = false;

    /// <summary>Advances by <paramref name="delta"/> seconds; returns false once finished or stopped.</summary>
    internal bool Advance(float delta, Action<Exception> onError)
    {
        if (!IsPlaying)
        {
            return false;
        }
        if (TargetIsGone())
        {
            IsPlaying = false;
            return false;
        }
        float remaining = delta;
        while (_index < _steps.Count)
        {
            Step step = _steps[_index];
            if (!_stepBegun)
            {
                _stepBegun = true;
                _elapsedInStep = 0;
                if (step.Getter is not null)
                {
                    step.From = step.Getter();
                }
            }
            float needed = step.Duration - _elapsedInStep;
            if (remaining < needed)
            {
                _elapsedInStep += remaining;
                Apply(step, _elapsedInStep / step.Duration, onError);
                return true;
            }
            remaining -= needed;
            Apply(step, 1f, onError);
            if (step.Callback is not null)
            {
                try
                {
                    step.Callback();
                }
                catch (Exception e)
                {
                    onError(e);
                }
            }
            _index++;
            _stepBegun = false;
            if (!IsPlaying || TargetIsGone())
            {
                IsPlaying = false;
                return false;
            }
        }
        IsPlaying = false;
        IsComplete = true;
        return false;
    }

    private void Apply(Step step, float progress, Action<Exception> onError)
    {
        if (step.Setter is null)
        {
            return;
        }
        float eased = Easing.Evaluate(step.Ease ?? DefaultEase, progress);
        try
        {
            step.Setter(step.From + ((step.To - step.From) * eased));
        }
        catch (Exception e)
        {
            onError(e);
        }
    }

    private bool TargetIsGone() => Target switch
    {
        SceneObject o => o.IsDestroyed,
        Component c => c.IsDestroyed,
        _ => false,
    };

    private sealed class Step(float duration, Func<float>? getter, Action<float>? setter, float to, Ease? ease, Action? callback)
    {
        public float Duration { get; } = duration;

        public Func<float>? Getter { get; } = getter;

        public Action<float>? Setter { get; } = setter;

        public float From { get; set; }

        public float To { get; } = to;

        public Ease? Ease { get; } = ease;

        public Action? Callback { get; } = callback;
    }
}
