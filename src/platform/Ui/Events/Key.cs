namespace Ovrane.Platform.Ui.Events;

/// <summary>The keys the UI layer listens to; the backends translate their own key codes.</summary>
public enum Key
{
    None = 0,
    Escape,
    Enter,
    Backquote,
    F1,
    F2,
    PageUp,
    PageDown,
    Home,
    End,
    Up,
    Down,
}
