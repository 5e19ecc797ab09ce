using Ovrane.Platform.Scenes;
using Ovrane.Platform.Ui.Events;
using Ovrane.Platform.Ui.Widgets;

/// <summary>
/// A button that also reports press (true) and release (false), and fires a long-press action
/// once when the pointer has been held down for <see cref="Delay"/> seconds of game time. Press
/// and release are this component's alone (the button shows no pressed look); its click is the
/// button's own.
/// </summary>
public class ButtonEventEx : Button
{
    private const string LongPressMessage = "长按按钮";

    /// <summary>A press is in progress and its long press has not fired yet.</summary>
    [SceneIgnore]
    public bool IsDown;

    /// <summary>The hold time that fires the long press, in seconds.</summary>
    public float Delay = 1f;

    /// <summary>The game time of the press, or of the last long press.</summary>
    [SceneIgnore]
    public float LastDownTime;

    [SceneIgnore]
    public Action? TimeEvent;

    [SceneIgnore]
    public Action<bool>? DownUpEvent;

    /// <summary>Sets the long-press action and the hold time that fires it.</summary>
    public void SetTimeEvent(Action? action, float time = 1.0f)
    {
        TimeEvent = action;
        Delay = time;
    }

    /// <summary>Sets the press and release notification.</summary>
    public void SetDownUpEvent(Action<bool>? action) => DownUpEvent = action;

    public override void OnPointerDown(PointerEventData eventData)
    {
        DownUpEvent?.Invoke(true);
        IsDown = true;
        LastDownTime = Engine.Time.Time;
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        DownUpEvent?.Invoke(false);
        IsDown = false;
    }

    protected override void Update()
    {
        float now = Engine.Time.Time;
        if (IsDown && now - LastDownTime >= Delay)
        {
            Engine.Logger.Info(LongPressMessage);
            try
            {
                TimeEvent?.Invoke();
            }
            finally
            {
                // A throwing action still ends the press, so it fires once and the loop logs it
                // once, not again on every frame the pointer stays down.
                LastDownTime = now;
                IsDown = false;
            }
        }
    }
}
